namespace RingClash.Backend.Http;

/// <summary>
/// Room for uploads: the upload folder's total, each client address's bytes per UTC day, and the
/// disk's free space. An upload reserves its largest possible size before a byte is written, so
/// concurrent uploads cannot overrun a cap together, and settles to its real size afterwards.
/// </summary>
internal sealed class UploadQuota
{
    const long MsPerDay = 86_400_000;

    readonly string _folder;
    readonly long _folderLimit;
    readonly long _perAddressPerDay;
    readonly long _minFree;
    readonly TimeProvider _clock;
    readonly Lock _lock = new();
    readonly Dictionary<string, long> _todayByAddress = [];
    long _day;
    long _used;

    public UploadQuota(string folder, BackendOptions options)
    {
        _folder = folder;
        _folderLimit = options.UploadFolderLimitBytes;
        _perAddressPerDay = options.UploadBytesPerAddressPerDay;
        _minFree = options.MinFreeDiskBytes;
        _clock = options.Clock;
        _used = new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories).Sum(file => file.Length);
    }

    /// <summary>Room held for one upload; <see cref="Settle"/> or <see cref="Release"/> it once.</summary>
    public sealed record Reservation(string? Client, long Day, long Bytes);

    /// <summary>Holds room for up to <paramref name="bytes"/>, or says why there is none.</summary>
    public (Reservation? Room, FieldError? Refusal) Reserve(string? client, long bytes)
    {
        if (DiskSpace.FreeBytes(_folder) - bytes < _minFree)
            return (null, ErrorAnswers.StorageFull("the server's disk is full; the upload was not stored"));
        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        lock (_lock)
        {
            if (_used + bytes > _folderLimit)
                return (null, ErrorAnswers.StorageFull("the upload folder is full; the upload was not stored"));
            var day = now / MsPerDay;
            if (day != _day)
            {
                _todayByAddress.Clear();
                _day = day;
            }
            var today = client is null ? 0 : _todayByAddress.GetValueOrDefault(client);
            if (client is not null && today + bytes > _perAddressPerDay)
                return (null, new FieldError(AnswerCode.UploadQuota,
                    $"your address has stored its {_perAddressPerDay} bytes of uploads for today: try again tomorrow (UTC)",
                    StatusCodes.Status429TooManyRequests));
            _used += bytes;
            if (client is not null)
                _todayByAddress[client] = today + bytes;
            return (new Reservation(client, day, bytes), null);
        }
    }

    /// <summary>Seconds until the per-address tallies start again, for Retry-After.</summary>
    public long SecondsToNextDay() => (MsPerDay - _clock.GetUtcNow().ToUnixTimeMilliseconds() % MsPerDay + 999) / 1000;

    /// <summary>The upload is stored with <paramref name="stored"/> bytes.</summary>
    public void Settle(Reservation room, long stored) => Adjust(room, stored - room.Bytes);

    /// <summary>Nothing was stored.</summary>
    public void Release(Reservation room) => Adjust(room, -room.Bytes);

    void Adjust(Reservation room, long change)
    {
        lock (_lock)
        {
            _used += change;
            if (room.Client is not null && room.Day == _day)
                _todayByAddress[room.Client] = _todayByAddress.GetValueOrDefault(room.Client) + change;
        }
    }
}
