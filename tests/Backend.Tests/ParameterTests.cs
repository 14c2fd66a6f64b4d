/*
 * Checks the parameter service over HTTP: the list served for an app key, the errors for other
 * keys, and how edits to the parameter file take effect. Fetch asks the parameter port for one key
 * and Names reduces the answer to its parameter names in served order. All tests share the one
 * backend of the class fixture, so a test that changes the parameter file has to put it back.
 */
using System.Text.Json;
using RingClash.Backend.Parameters;

namespace RingClash.Backend.Tests;

public sealed class ParameterTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Compared as a sequence, so the order counts as well as the names. The default list must
    /// match it exactly, and InterCount must stay at index 12, where the first test looks for it.
    /// </summary>
    static readonly string[] KnownNames =
    [
        "ZYVersion", "ZYIrate", "ZYBug", "ZYAdgame", "Inter_VexelAds", "Inter_Admob", "Inter_Vungle", "Inter_Facebook",
        "Video_VexelAds", "Video_Vungle", "Video_Facebook", "ShowBanner", "InterCount", "MiniProgram", "VerifyMode",
        "RotateSeconds", "OpponentSpinSeconds", "DoorOpenSeconds", "PlayerBagMix", "OpponentBagMix", "StartTip",
    ];

    Task<Reply> Fetch(string appKey) => backend.Get($"{backend.Host.ParameterUrl}/gameserver/app/v1/gameParam/{appKey}");

    static string[] Names(Reply reply) =>
        [.. reply.Json.GetProperty("dataList").EnumerateArray().Select(p => p.GetProperty("name").GetString()!)];

    [Fact]
    public async Task The_default_file_serves_every_known_parameter_for_the_default_key()
    {
        var reply = await Fetch(BackendOptions.DefaultAppKey);

        Assert.Equal((200, 0, "ok"), (reply.Status, reply.Code, reply.Json.GetProperty("message").GetString()));
        Assert.Equal(KnownNames, Names(reply));
        Assert.Equal(KnownNames.Length, reply.Json.GetProperty("dataCount").GetInt32());
        Assert.All(reply.Json.GetProperty("dataList").EnumerateArray(), p =>
        {
            // Values are sent as JSON strings even when they stand for numbers, which is why
            // InterCount is parsed from text below.
            Assert.Equal(JsonValueKind.String, p.GetProperty("value").ValueKind);
            Assert.Equal(JsonValueKind.String, p.GetProperty("remark").ValueKind);
        });
        Assert.True(int.TryParse(reply.Json.GetProperty("dataList")[12].GetProperty("value").GetString(), out _), "InterCount is a number");
    }

    /// <summary>
    /// The first key is well formed, 32 lowercase hex digits, but unknown: 404. The others are
    /// malformed and get 400: uppercase digits, 31 characters, 33 characters, and a "z" that is not
    /// hex.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", 404, ParameterApi.UnknownAppKey)]
    [InlineData("3F1BF1CEC3C57B8607DA4D63663BC812", 400, ParameterApi.BadAppKey)]
    [InlineData("3fdeed806133b645a665fc830132a20", 400, ParameterApi.BadAppKey)]
    [InlineData("3f5fc9e6b8908087c676b50bef036cf43", 400, ParameterApi.BadAppKey)]
    [InlineData("zf6c06e3b0787e4b6394c850548b2cd1", 400, ParameterApi.BadAppKey)]
    public async Task Other_keys_get_an_error_status_a_code_and_an_empty_list(string appKey, int status, int code)
    {
        var reply = await Fetch(appKey);

        // An error status, so that clients keep their stored list instead of taking the empty one.
        Assert.Equal((status, code), (reply.Status, reply.Code));
        Assert.Equal(0, reply.Json.GetProperty("dataCount").GetInt32());
        Assert.Empty(reply.Json.GetProperty("dataList").EnumerateArray());
        Assert.NotEmpty(reply.Json.GetProperty("message").GetString()!);
    }

    [Fact]
    public async Task An_edit_is_served_at_once_and_a_broken_edit_keeps_the_last_good_list()
    {
        // Well formed, at 32 hex digits, but absent from the default file's checks, so what it
        // returns comes from the text written here.
        const string key = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa";
        var file = backend.Host.ParameterFile;
        var original = await File.ReadAllTextAsync(file, TestContext.Current.CancellationToken);
        try
        {
            // With three dollar signs only triple braces insert a value, so the JSON's own braces
            // stay as they are.
            Write($$$"""{"apps": {"{{{key}}}": [{"name": "ShowBanner", "value": "0"}]}}""", 1);
            var edited = await Fetch(key);
            Assert.Equal(["ShowBanner"], Names(edited));
            Assert.Equal("", edited.Json.GetProperty("dataList")[0].GetProperty("remark").GetString());

            // Cut off before its closing braces, so it cannot be parsed; the list from the first
            // write must still be served.
            Write("""{"apps": {"not a key": []""", 2);
            Assert.Equal(["ShowBanner"], Names(await Fetch(key)));

            // The value is a bare number here, not a string. Only the code is checked: the key
            // must still be answered with success.
            Write($$$"""{"apps": {"{{{key}}}": [{"name": "ShowBanner", "value": 0}]}}""", 3);
            Assert.Equal(0, (await Fetch(key)).Code);
        }
        finally
        {
            // Puts the shared file back even after a failed check, with the latest time of all so
            // that it too counts as a change.
            Write(original, 4);
        }

        // Gives each write its own, later modification time. Writes in quick succession could
        // otherwise carry the same time and look unchanged to a reader that compares times.
        void Write(string text, int minute)
        {
            File.WriteAllText(file, text);
            File.SetLastWriteTimeUtc(file, new DateTime(2030, 1, 1, 0, minute, 0, DateTimeKind.Utc));
        }
    }

    [Fact]
    public async Task Each_port_answers_only_its_own_paths()
    {
        // Each path is valid on the other port, so a 404 here means the wrong port, not a wrong
        // path.
        var onAccountPort = await backend.Get(backend.AccountUrl("/gameserver/app/v1/gameParam/" + BackendOptions.DefaultAppKey));
        var onParameterPort = await backend.Get(backend.Host.ParameterUrl + "/app/v1/game/gettime");

        Assert.Equal((404, 404), (onAccountPort.Status, onParameterPort.Status));
    }
}
