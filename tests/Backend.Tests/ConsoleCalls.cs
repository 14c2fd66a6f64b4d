using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using RingClash.Backend.MakerConsole;

namespace RingClash.Backend.Tests;

/// <summary>The console's API of one backend, called as the console page calls it, and its update files fetched as the game does.</summary>
public sealed class ConsoleCalls(HttpClient http, string accountUrl, string token)
{
    static CancellationToken Ct => TestContext.Current.CancellationToken;

    public async Task<Reply> Call(HttpMethod method, string path, HttpContent? content = null)
    {
        using var request = new HttpRequestMessage(method, accountUrl + "/console/api" + path) { Content = content };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        request.Headers.Add(ConsoleAccess.ActorHeader, Uri.EscapeDataString("Zoë"));
        using var response = await http.SendAsync(request, Ct);
        return new Reply((int)response.StatusCode, await response.Content.ReadAsStringAsync(Ct));
    }

    public Task<Reply> Get(string path) => Call(HttpMethod.Get, path);

    public Task<Reply> Post(string path, object body) =>
        Call(HttpMethod.Post, path, new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"));

    /// <summary>Stages a file, its name escaped segment by segment as the page does.</summary>
    public Task<Reply> Put(string product, string name, byte[] bytes) =>
        Call(HttpMethod.Put, $"/updates/{product}/files/{Escaped(name)}", new ByteArrayContent(bytes));

    public Task<Reply> Delete(string product, string name) => Call(HttpMethod.Delete, $"/updates/{product}/files/{Escaped(name)}");

    public Task<Reply> Publish(string product, string? version = null, string? note = null) =>
        Post($"/updates/{product}/publish", new { version, note });

    static string Escaped(string name) => string.Join('/', name.Split('/').Select(Uri.EscapeDataString));

    /// <summary>The staged files of a product.</summary>
    public async Task<string[]> Staged(string product) =>
        [.. (await Get($"/updates/{product}")).Content.GetProperty("files").EnumerateArray()
            .Where(f => f.GetProperty("state").GetString() == "staged").Select(f => f.GetProperty("name").GetString()!)];

    public Task<byte[]> Fetch(string product, string name) =>
        http.GetByteArrayAsync($"{accountUrl}/gameupdate/{product}/resource/android/{Escaped(name)}", Ct);

    /// <summary>
    /// The served table and every file it names, fetched as a client does; fails unless each file
    /// hashes to its token. Null when nothing is served.
    /// </summary>
    public async Task<(byte[] Table, Dictionary<string, byte[]> Files)?> FetchWhole(string product)
    {
        using var response = await http.GetAsync($"{accountUrl}/gameupdate/{product}/resource/android/bundle_list.json", Ct);
        if ((int)response.StatusCode == 404)
            return null;
        var table = await response.Content.ReadAsByteArrayAsync(Ct);
        Assert.True(response.IsSuccessStatusCode, Encoding.UTF8.GetString(table));
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var entry in JsonDocument.Parse(table).RootElement.GetProperty("resource").EnumerateObject())
        {
            var bytes = await Fetch(product, entry.Name);
            Assert.True(entry.Value.GetString() == Convert.ToHexStringLower(SHA256.HashData(bytes)), $"{entry.Name} does not hash to its token in {Encoding.UTF8.GetString(table)}");
            files[entry.Name] = bytes;
        }
        return (table, files);
    }
}
