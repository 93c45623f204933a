// Placeholder until the owning branch lands; removed at merge.
namespace Toolroom;

public partial class MmpManager
{
    /// <summary>Starts the attribution managers.</summary>
    public virtual void Init() { }
}
