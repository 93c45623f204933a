// Placeholder until the owning branch lands; removed at merge.
namespace Toolroom;

public partial class MmpManager
{
    public TenjinManager? tenjinManager;
}
