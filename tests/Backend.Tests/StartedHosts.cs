namespace RingClash.Backend.Tests;

/// <summary>Backends a test starts on free ports, each in a data folder of its own under one temporary folder; all stopped and removed at the end.</summary>
public sealed class StartedHosts(string prefix) : IAsyncDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
    readonly List<BackendHost> _hosts = [];

    /// <summary>The folder holding the hosts' data folders, for a test that starts one itself.</summary>
    public string Folder => _folder;

    public async Task<BackendHost> Start(BackendOptions? options = null)
    {
        var host = await BackendHost.StartAsync((options ?? new BackendOptions()) with
        {
            AccountPort = 0,
            ParameterPort = 0,
            DataFolder = Path.Combine(_folder, _hosts.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        }, TestContext.Current.CancellationToken);
        _hosts.Add(host);
        return host;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var host in _hosts)
            await host.DisposeAsync();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }
}
