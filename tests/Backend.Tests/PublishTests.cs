/*
 * Tests the publish command, which writes a folder's table of files and hashes, along with the
 * update path that serves such a folder and the staging of files found on disk at start. Run calls
 * the program's entry point in process and captures its exit code and both outputs, while Written
 * and Sha read the results back from disk. The constructor lays out a small sample folder that the
 * publish tests change as they go, and the tests with a running backend keep its data beneath the
 * same folder.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace RingClash.Backend.Tests;

public sealed class PublishTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one gets a folder of its own and may
    /// change it freely.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "ringclash-publish-" + Guid.NewGuid().ToString("N"));

    public PublishTests()
    {
        // This also creates the parent folders, so it has to come before the files are written.
        Directory.CreateDirectory(Path.Combine(_folder, "Configs", "levels"));
        File.WriteAllText(Path.Combine(_folder, "b.txt"), "bee");
        File.WriteAllBytes(Path.Combine(_folder, "Configs", "levels", "1.bin"), [0, 1, 2, 255]);
        File.WriteAllText(Path.Combine(_folder, "Configs", "SDKConfig.json"), "{}");
        File.WriteAllText(Path.Combine(_folder, "A.txt"), "ay");
        // Of the six files laid out here the table is to list four: this dot file and the table
        // itself stay out.
        File.WriteAllText(Path.Combine(_folder, ".hidden"), "editor swap");
        // The old id is the starting point for the next one: a publish without --id turns 4 into
        // 5.
        File.WriteAllText(Path.Combine(_folder, "bundle_list.json"), """{"version":"old","id":4,"resource":{}}""");
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    async Task<(int Code, string Out, string Err)> Run(params string[] args)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var code = await Program.RunAsync(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Parsed from disk at each call, so it shows the table as the latest publish left it.
    /// </summary>
    JsonElement Written() =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(_folder, BundlePublisher.VersionFileName))).RootElement;

    string Sha(string relative) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(_folder, relative))));

    [Fact]
    public async Task Publish_lists_every_file_with_its_hash_in_a_stable_order()
    {
        var first = await Run("publish", _folder);

        Assert.Equal(0, first.Code);
        Assert.Contains("4 files", first.Out);
        var json = Written();
        Assert.Equal(["version", "id", "resource"], json.EnumerateObject().Select(p => p.Name));
        Assert.Equal(5, json.GetProperty("id").GetInt64());
        // The order is by character code, not by a language's rules: "A" (65), "C" (67), "b" (98),
        // and within Configs "S" before "l". That is why b.txt comes last.
        string[] names = ["A.txt", "Configs/SDKConfig.json", "Configs/levels/1.bin", "b.txt"];
        Assert.Equal(names, json.GetProperty("resource").EnumerateObject().Select(p => p.Name));
        Assert.All(names, n => Assert.Equal(Sha(n), json.GetProperty("resource").GetProperty(n).GetString()));
        var version = json.GetProperty("version").GetString();

        // With the files unchanged the version must stay the same while the id still rises to 6,
        // so the version cannot depend on the id or the time.
        await Run("publish", _folder);
        Assert.Equal(version, Written().GetProperty("version").GetString());
        Assert.Equal(6, Written().GetProperty("id").GetInt64());

        File.WriteAllText(Path.Combine(_folder, "b.txt"), "changed");
        // Given options win over the derived values: the id jumps from 6 to 40 instead of going to
        // 7, while the hash still follows the changed content.
        await Run("publish", _folder, "--version", "2.1", "--id", "40");
        Assert.Equal(("2.1", 40L, Sha("b.txt")), (Written().GetProperty("version").GetString(), Written().GetProperty("id").GetInt64(),
            Written().GetProperty("resource").GetProperty("b.txt").GetString()));
    }

    [Fact]
    public async Task A_folder_with_a_name_that_breaks_a_rule_keeps_its_old_table_and_the_rule_is_named()
    {
        // Compared as raw bytes afterwards, so even a rewrite with the same meaning but another
        // layout would show.
        var table = File.ReadAllBytes(Path.Combine(_folder, BundlePublisher.VersionFileName));
        File.WriteAllText(Path.Combine(_folder, "100%.txt"), "percent");

        var refused = await Run("publish", _folder);

        Assert.Equal(1, refused.Code);
        Assert.Contains("\"100%.txt\": \"%\" is not allowed", refused.Err);
        Assert.Equal(table, File.ReadAllBytes(Path.Combine(_folder, BundlePublisher.VersionFileName)));
        // With only the offending file gone the publish succeeds, which pins the refusal on that
        // name.
        File.Delete(Path.Combine(_folder, "100%.txt"));
        Assert.Equal(0, (await Run("publish", _folder)).Code);
    }

    [Fact]
    public async Task A_published_folder_is_what_the_update_path_serves()
    {
        var data = Path.Combine(_folder, "data");
        await using var host = await BackendHost.StartAsync(
            new BackendOptions { AccountPort = 0, ParameterPort = 0, DataFolder = data }, TestContext.Current.CancellationToken);
        var android = Path.Combine(host.UpdateRoot, "ringclash", "resource", "android");
        Directory.CreateDirectory(Path.Combine(android, "Configs"));
        File.WriteAllText(Path.Combine(android, "Configs", "c.json"), "{\"n\":1}");

        // Published while the host is already running, so the files must be served without a
        // restart.
        Assert.Equal(0, (await Run("publish", android)).Code);

        using var http = new HttpClient();
        var list = JsonDocument.Parse(await http.GetStringAsync(
            $"{host.AccountUrl}/gameupdate/ringclash/resource/android/bundle_list.json", TestContext.Current.CancellationToken)).RootElement;
        // The name is taken from the served table and put into the next address, as a client
        // following the table would do; the hash is then checked against the downloaded bytes.
        var name = Assert.Single(list.GetProperty("resource").EnumerateObject()).Name;
        var file = await http.GetByteArrayAsync($"{host.AccountUrl}/gameupdate/ringclash/resource/android/{name}", TestContext.Current.CancellationToken);
        Assert.Equal(list.GetProperty("resource").GetProperty(name).GetString(), Convert.ToHexStringLower(SHA256.HashData(file)));
    }

    [Fact]
    public async Task Files_an_older_backend_staged_on_disk_are_staged_in_the_store_at_start()
    {
        // The old files must be in place before the host starts, since it is the start that takes
        // them in. One has an acceptable name, one contains "#" and one ends in ".uploading"; only
        // the first may reach the store.
        var data = Path.Combine(_folder, "data");
        var old = Path.Combine(data, "console-staging", "ringclash");
        Directory.CreateDirectory(Path.Combine(old, "levels"));
        File.WriteAllText(Path.Combine(old, "levels", "2.json"), "{}");
        File.WriteAllText(Path.Combine(old, "m#frag.txt"), "refused");
        File.WriteAllText(Path.Combine(old, "half.txt.uploading"), "cut off");

        await using var host = await BackendHost.StartAsync(
            new BackendOptions { AccountPort = 0, ParameterPort = 0, DataFolder = data }, TestContext.Current.CancellationToken);

        var staged = await host.Store.ListStagedAsync("ringclash", TestContext.Current.CancellationToken);
        Assert.Equal([("levels/2.json", Convert.ToHexStringLower(SHA256.HashData("{}"u8)))], staged.Select(s => (s.Name, s.Hash)));
        // GetFiles does not descend into levels, so this compares the top folder alone: the two
        // files that were not staged are still there.
        Assert.Equal(["half.txt.uploading", "m#frag.txt"], Directory.GetFiles(old).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The cases cover a missing folder, a surplus one, an option without its value, a negative id,
    /// an unknown option, ports that are no number or above 65535, and a host name for --bind. They
    /// end in 2, whereas a well-formed command that cannot do its work ends in 1.
    /// </summary>
    [Theory]
    [InlineData("publish")]
    [InlineData("publish", "a", "b")]
    [InlineData("publish", "a", "--id")]
    [InlineData("publish", "a", "--id", "-1")]
    [InlineData("--bogus")]
    [InlineData("--account-port", "x")]
    [InlineData("--account-port", "70000")]
    [InlineData("--bind", "localhost")]
    [InlineData("--app-key", "ABC")]
    public async Task Bad_arguments_give_a_message_and_exit_code_2(params string[] args)
    {
        var (code, _, errors) = await Run(args);

        Assert.Equal(2, code);
        Assert.EndsWith("Try --help." + Environment.NewLine, errors);
    }

    [Fact]
    public async Task Help_lists_the_commands_and_a_missing_publish_folder_fails()
    {
        var help = await Run("--help");
        Assert.Equal(0, help.Code);
        Assert.Contains("publish DIR", help.Out);
        Assert.Contains("--account-port", help.Out);

        var missing = await Run("publish", Path.Combine(_folder, "nowhere"));
        Assert.Equal(1, missing.Code);
        Assert.Contains("does not exist", missing.Err);
    }
}
