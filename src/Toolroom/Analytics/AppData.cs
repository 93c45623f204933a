namespace Toolroom;

/// <summary>The analytics document posted to the games service: device and game facts, and the open session.</summary>
public sealed class AppData
{
    public string? device_key { get; set; }
    public int device_platform { get; set; }
    public string? device_advertising_id { get; set; }
    public string? device_model { get; set; }
    public string? device_os_version { get; set; }
    public int device_memory_size { get; set; }
    public int device_processor_count { get; set; }
    public int device_processor_frequency { get; set; }
    public string? device_processor_type { get; set; }
    public string? game_key { get; set; }
    public string? game_version { get; set; }
    public string? game_ab_testing { get; set; }
    public string? sdk_version { get; set; }

    /// <summary>The open session; null from a session end until the next opening.</summary>
    public SessionData? session { get; set; }
}
