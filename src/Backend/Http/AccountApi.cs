using RingClash.Backend.Storage;

namespace RingClash.Backend.Http;

public sealed record DeviceContent(string KmUdid);

public sealed record GameContent(string PlatformId);

/// <summary>The account and ranking paths under /app/v1/ on the account port.</summary>
internal sealed class AccountApi(IBackendStore store, BackendOptions options)
{
    public const string GuestPlatform = "guest";
    public const int RankingSize = 100;

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost("/mobile/register", (HttpRequest r, CancellationToken ct) => WithForm(r, RegisterMobile, ct))
            .RequireRateLimiting(RateLimits.Registration);
        routes.MapPost("/member/register", (HttpRequest r, CancellationToken ct) => WithForm(r, RegisterMember, ct))
            .RequireRateLimiting(RateLimits.Login);
        routes.MapGet("/game/gettime", () => Answer.Ok(NowMs));
        routes.MapPost("/rank/upload", (HttpRequest r, CancellationToken ct) => WithForm(r, UploadRank, ct))
            .RequireRateLimiting(RateLimits.Score);
        routes.MapGet("/rank/today", (HttpRequest r, CancellationToken ct) => Ranking(r, daily: true, ct));
        routes.MapGet("/rank/total", (HttpRequest r, CancellationToken ct) => Ranking(r, daily: false, ct));
    }

    long NowMs => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    static async Task<IResult> WithForm(HttpRequest request, Func<FieldSet, CancellationToken, Task<IResult>> handle, CancellationToken ct)
    {
        var (fields, error) = await FieldSet.ReadFormAsync(request, ct);
        return error is not null ? Answer.Fail(error) : await handle(fields!, ct);
    }

    /// <summary>Device registration, or, when the form names another game ("platformId"), the AddGame record.</summary>
    async Task<IResult> RegisterMobile(FieldSet fields, CancellationToken ct)
    {
        var read = new FieldReader(fields);
        if (fields.Has("platformId"))
        {
            var game = new GameRegistration(
                read.Text("platformId"), read.Text("platformUrl", FieldReader.AddressLength),
                read.Text("platformVersion"), read.Text("name"), read.Text("mobileType"));
            if (read.Error is not null)
                return Answer.Fail(read.Error);
            await store.RegisterGameAsync(game, NowMs, ct);
            return Answer.Ok(new GameContent(game.PlatformId));
        }

        var device = new DeviceRegistration(
            read.GameCode(), read.Text("imei", FieldReader.AddressLength), read.Text("androidId", FieldReader.AddressLength),
            read.Text("address", FieldReader.AddressLength), read.Text("mobileType"));
        if (read.Error is not null)
            return Answer.Fail(read.Error);
        return Answer.Ok(new DeviceContent(await store.RegisterDeviceAsync(device, BackendIds.New(), NowMs, ct)));
    }

    /// <summary>Guest login (platformType "guest") or platform login of a registered device.</summary>
    async Task<IResult> RegisterMember(FieldSet fields, CancellationToken ct)
    {
        var read = new FieldReader(fields);
        var kmUdid = read.Text("kmUdid", allowEmpty: true);
        var platformType = read.Text("platformType");
        var guest = platformType == GuestPlatform;
        var platformAccount = guest ? kmUdid : read.Text("platformAccount", FieldReader.AddressLength);
        var nikename = read.Text("nikename", allowEmpty: true);
        var head = read.OptionalText("head", FieldReader.AddressLength);
        var mobileType = read.Text("mobileType");
        var gameCode = read.GameCode();
        if (read.Error is not null)
            return Answer.Fail(read.Error);
        if (!guest && !options.PlatformTypes.Contains(platformType))
            return Answer.Fail(AnswerCode.PlatformNotEnabled,
                $"platform login \"{FieldReader.Clip(platformType)}\" is not enabled on this server: log in as a guest");
        if (kmUdid.Length == 0 || !await store.DeviceExistsAsync(kmUdid, ct))
            return Answer.Fail(AnswerCode.UnknownDevice, "unknown kmUdid: register the device first");

        var login = new AccountLogin(kmUdid, gameCode, platformType, platformAccount, nikename, head, mobileType);
        return Answer.Ok(await store.LoginAsync(login, BackendIds.New(), NowMs, ct));
    }

    async Task<IResult> UploadRank(FieldSet fields, CancellationToken ct)
    {
        var read = new FieldReader(fields);
        var kmAccount = read.Text("kmUdid");
        var score = new ScoreUpload(
            read.GameCode(), read.Text("rankName"), kmAccount, read.Text("userName", allowEmpty: true),
            read.Int32("userHead"), read.Decimal("userScore"));
        read.OptionalText("mobileType");
        if (read.Error is not null)
            return Answer.Fail(read.Error);
        var range = options.ScoreRanges.GetValueOrDefault(score.RankName, options.DefaultScoreRange);
        if (!range.Contains(score.Score))
            return Answer.Fail(AnswerCode.ScoreOutOfRange, $"the ranking \"{score.RankName}\" accepts scores from {range}");
        if (!await store.AccountExistsAsync(kmAccount, ct))
            return UnknownAccount();
        // The maker's reason stays in the console: the player is told only that the ranking refuses them.
        return await store.SaveScoreAsync(score, NowMs, ct)
            ? Answer.Ok(null)
            : Answer.Fail(AnswerCode.BarredFromRanking, $"this account is barred from the ranking \"{FieldReader.Clip(score.RankName)}\": the score was not stored");
    }

    async Task<IResult> Ranking(HttpRequest request, bool daily, CancellationToken ct)
    {
        var read = new FieldReader(FieldSet.FromQuery(request.QueryString.Value));
        var kmAccount = read.Text("kmUdid");
        var rankName = read.Text("rankName");
        var gameCode = read.GameCode();
        read.OptionalText("mobileType");
        if (read.Error is not null)
            return Answer.Fail(read.Error);
        if (!await store.AccountExistsAsync(kmAccount, ct))
            return UnknownAccount();
        var day = daily ? RankingQuery.DayOf(NowMs) : (long?)null;
        return Answer.Ok(await store.GetRankingAsync(new RankingQuery(gameCode, rankName, day, kmAccount, RankingSize), ct));
    }

    static IResult UnknownAccount() =>
        Answer.Fail(AnswerCode.UnknownAccount, "unknown account: the kmUdid of a ranking request is the kmAccount of a login");
}
