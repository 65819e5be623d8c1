using Microsoft.Extensions.Configuration;

namespace LocalServer;

/// <summary>Settings of the local server, read from configuration ("Secrets:*" and "LocalServer:*").</summary>
public sealed class ServerSettings
{
    public required string DigestSecret { get; init; }
    public required string Md5Salt { get; init; }
    public required string Md5CreditSalt { get; init; }
    public required string RegistrationPrefix { get; init; }
    public required string RegistrationSuffix { get; init; }

    public int Port { get; init; }
    /// <summary>SQLite file; empty keeps the data in memory for the life of the host.</summary>
    public string Database { get; init; } = "";
    public int DrawIntervalSeconds { get; init; } = 300;
    public int TimestampWindowSeconds { get; init; } = 600;
    /// <summary>Seconds after a draw during which the countdown reports the winner announcement.</summary>
    public int AnnouncementSeconds { get; init; } = 60;
    /// <summary>Enables the loopback-only control endpoints used by test harnesses.</summary>
    public bool EnableControl { get; init; }
    public bool UpdateOffered { get; init; }
    public bool UpdateRequired { get; init; }
    /// <summary>Seed of the random source (draws, daily bonus, codes); null draws a fresh seed.</summary>
    public int? RandomSeed { get; init; }
    public string SeedFile { get; init; } = "";
    public string LevelFile { get; init; } = "";
    /// <summary>Folder of the asset bundles served under "bndls/"; empty serves none.</summary>
    public string BundleFolder { get; init; } = "";
    public int MinimumAge { get; init; } = 18;
    /// <summary>Seconds a deletion captcha stays usable.</summary>
    public int CaptchaSeconds { get; init; } = 120;
    /// <summary>Largest request body read, in bytes; a longer one is answered 413 before it is parsed.</summary>
    public int MaxBodyBytes { get; init; } = 1 << 20;
    /// <summary>Most game tickets one play can earn (ticket, score and character-bonus events together).</summary>
    public long MaxGameTicketsPerPlay { get; init; } = 5000;
    /// <summary>
    /// Most game tickets a player earns per second of the account's life: the fastest the built-in game can hand out
    /// tickets (a brick's point or a ticket piece at a time, with many balls in play), with room to spare.
    /// </summary>
    public long GameTicketsPerSecond { get; init; } = 50;
    /// <summary>
    /// Hears the offer wall's reports of credits earned ("/offerwall/grant"), the ad network stand-in's seam on this
    /// machine. Off unless set; the control option turns it on too.
    /// </summary>
    public bool OfferWallGrants { get; init; }

    public static ServerSettings From(IConfiguration config)
    {
        string Secret(string name)
        {
            var value = config["Secrets:" + name];
            if (string.IsNullOrEmpty(value))
                throw new InvalidOperationException($"The setting Secrets:{name} is missing.");
            return value;
        }

        var s = config.GetSection("LocalServer");
        int? seed = int.TryParse(s["RandomSeed"], out var parsedSeed) ? parsedSeed : null;
        return new ServerSettings
        {
            DigestSecret = Secret("DigestSecret"),
            Md5Salt = Secret("Md5Salt"),
            Md5CreditSalt = Secret("Md5CreditSalt"),
            RegistrationPrefix = Secret("RegistrationPrefix"),
            RegistrationSuffix = Secret("RegistrationSuffix"),
            Port = s.GetValue("Port", 0),
            Database = s["Database"] ?? "",
            DrawIntervalSeconds = Math.Max(10, s.GetValue("DrawIntervalSeconds", 300)),
            TimestampWindowSeconds = Math.Max(1, s.GetValue("TimestampWindowSeconds", 600)),
            AnnouncementSeconds = Math.Max(0, s.GetValue("AnnouncementSeconds", 60)),
            EnableControl = s.GetValue("EnableControl", false),
            UpdateOffered = s.GetValue("UpdateOffered", false),
            UpdateRequired = s.GetValue("UpdateRequired", false),
            RandomSeed = seed,
            SeedFile = s["SeedFile"] ?? "",
            LevelFile = s["LevelFile"] ?? "",
            BundleFolder = s["BundleFolder"] ?? "",
            MinimumAge = s.GetValue("MinimumAge", 18),
            CaptchaSeconds = Math.Max(10, s.GetValue("CaptchaSeconds", 120)),
            MaxBodyBytes = Math.Clamp(s.GetValue("MaxBodyBytes", 1 << 20), 4096, 64 << 20),
            MaxGameTicketsPerPlay = Math.Max(1, s.GetValue("MaxGameTicketsPerPlay", 5000L)),
            GameTicketsPerSecond = Math.Max(1, s.GetValue("GameTicketsPerSecond", 50L)),
            OfferWallGrants = s.GetValue("OfferWallGrants", false) || s.GetValue("EnableControl", false),
        };
    }
}
