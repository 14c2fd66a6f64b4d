using System.Runtime.InteropServices;

namespace RingClash.Desktop.Tests.Support;

/// <summary>
/// Points the sound library at an ALSA configuration of the test's choosing for as long as it is
/// not disposed (and keeps a sound server out of the way), so a test decides whether an audio
/// device exists. The native environment is changed: the library reads it, not .NET's copy.
/// </summary>
public sealed partial class AudioEnvironment : IDisposable
{
    /// <summary>Every sound goes to a null sink: the device starts and plays.</summary>
    public const string NullSink = "pcm.!default { type null }\nctl.!default { type hw card 0 }\n";

    /// <summary>The default device is a card that does not exist: no device starts.</summary>
    public const string NoCard = "pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n";

    static readonly string[] Names = ["ALSA_CONFIG_PATH", "PULSE_SERVER"];

    readonly string _file = Path.GetTempFileName();
    readonly string?[] _before = new string?[Names.Length];

    public AudioEnvironment(string alsaConfig)
    {
        File.WriteAllText(_file, alsaConfig);
        for (var i = 0; i < Names.Length; i++) _before[i] = Marshal.PtrToStringUTF8(getenv(Names[i]));
        setenv("ALSA_CONFIG_PATH", _file, 1);
        setenv("PULSE_SERVER", "unix:/nonexistent/pulse", 1);
    }

    public void Dispose()
    {
        for (var i = 0; i < Names.Length; i++)
        {
            if (_before[i] is { } value) setenv(Names[i], value, 1);
            else unsetenv(Names[i]);
        }
        File.Delete(_file);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr getenv(string name);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);
}
