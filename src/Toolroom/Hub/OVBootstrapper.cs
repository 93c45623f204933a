using Engine;
using Engine.Data;

namespace Toolroom;

/// <summary>Creates the hub from its template before the first scene's objects wake.</summary>
public static class OVBootstrapper
{
    /// <summary>The resource path of the hub template.</summary>
    public const string TemplateName = "OVManager";

    /// <summary>Run once by the runtime's start-up hook. A missing template leaves an error line and the game plays without the SDK.</summary>
    public static void ExecuteOVManager()
    {
        if (OVManager.instance != null)
            return;
        var template = Resources.Load<Template>(TemplateName);
        if (template is null)
        {
            Debug.LogError($"[Toolroom] no hub template \"{TemplateName}\" under the content's {Resources.Folder} folder; the SDK does not run.");
            return;
        }
        // The hub's own wake marks it to survive loads; marking the copy here too keeps that true for a template whose
        // hub component is missing or disabled.
        var hub = EngineObject.Instantiate(template);
        if (hub.IsAlive)
            EngineObject.DontDestroyOnLoad(hub);
    }
}
