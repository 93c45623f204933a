namespace Engine;

/// <summary>Application settings and actions of the running runtime.</summary>
public static class Application
{
    /// <summary>Frames per second the host aims for; -1 for the platform default.</summary>
    public static int TargetFrameRate
    {
        get => Runtime.Require().TargetFrameRate;
        set => Runtime.Require().TargetFrameRate = value;
    }

    /// <summary>0 for no vertical sync.</summary>
    public static int VSyncCount
    {
        get => Runtime.Require().VSyncCount;
        set => Runtime.Require().VSyncCount = value;
    }

    /// <summary>Asks the host to quit after this frame; quit callbacks run first.</summary>
    public static void Quit() => Runtime.Require().RequestQuit();

    /// <summary>Whether a quit has been asked for.</summary>
    public static bool IsQuitting => Runtime.Require().QuitRequested;

    /// <summary>The folder the runtime keeps its data in.</summary>
    public static string PersistentDataPath => Runtime.Require().Options.DataDirectory;

    /// <summary>Opens an absolute http or https web address through the runtime's opener; anything else is refused with an error line.</summary>
    public static void OpenURL(string url) => Runtime.Require().OpenUrl(url);
}
