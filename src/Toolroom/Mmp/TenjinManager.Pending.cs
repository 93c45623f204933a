// Placeholder until the owning branch lands; removed at merge.
namespace Toolroom;

public partial class TenjinManager : BaseManager
{
    public TenjinData tenjinData = new();
}
