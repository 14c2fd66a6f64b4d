namespace RingClash.Engine;

/// <summary>The device: a unique identifier kept in the data folder, and its name.</summary>
public static class Device
{
    const string IdFile = "device-id";
    static string? _uniqueId;

    /// <summary>A stable identifier of this installation (made once, kept in the data folder).</summary>
    public static string UniqueId
    {
        get
        {
            if (_uniqueId is not null) return _uniqueId;
            var path = Path.Combine(App.DataFolder, IdFile);
            try
            {
                if (File.Exists(path))
                {
                    var stored = File.ReadAllText(path).Trim();
                    if (stored.Length > 0) return _uniqueId = stored;
                }
                var made = Guid.NewGuid().ToString("N");
                Directory.CreateDirectory(App.DataFolder);
                File.WriteAllText(path, made);
                return _uniqueId = made;
            }
            catch (IOException e)
            {
                Log.Error($"Device identifier not kept ({e.Message}); using one for this run only.");
                return _uniqueId = Guid.NewGuid().ToString("N");
            }
        }
    }

    public static string Name { get; set; } = Environment.MachineName;

    internal static void Reset()
    {
        _uniqueId = null;
        Name = Environment.MachineName;
    }
}
