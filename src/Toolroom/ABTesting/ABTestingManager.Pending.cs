// Placeholder until the owning branch lands; removed at merge.
namespace Toolroom;

public partial class ABTestingManager
{
    public string GetPlayerSample() => "";

    internal string ConvertSample(string sample) => "";
}
