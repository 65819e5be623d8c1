using System.Numerics;
using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace ORVEL;

/// <summary>UTC time stamps, random values and shuffles, the e-mail check, easing and Bezier points.</summary>
public static partial class Utilities
{
    static Utilities() => Engine.StaticState.Register(typeof(Utilities));

    public const string EMAIL_PATTERN =
        "^(?!\\.)(\"([^\"\\r\\\\]|\\\\[\"\\r\\\\])*\"|([-a-z0-9!#$%&'*+/=?^_`{|}~]|(?<!\\.)\\.)+)(?<!\\.)@[a-z0-9][\\w\\.-]*[a-z0-9]\\.[a-z][a-z\\.]*[a-z]$";

    private static Regex? _reg;

    private const float Pi = 3.1415927f;

    // ---------------------------------------------------------------- time

    /// <summary>Seconds from 1970-01-01 UTC to now, with the fraction of a second.</summary>
    public static double GetUTCTimeStamp() => GetUTCTimeStamp(AppClock.UtcNow);

    /// <summary>Milliseconds from 1970-01-01 UTC to now, with fraction.</summary>
    public static double GetUTCTimeStampMilliseconds() => GetUTCTimeStampMilliseconds(AppClock.UtcNow);

    /// <summary>Seconds from 1970-01-01 UTC to the start of the current UTC hour.</summary>
    public static double GetUTCTimeStampOnlyHour() => GetUTCTimeStampOnlyHour(AppClock.UtcNow);

    internal static double GetUTCTimeStamp(DateTime utcNow) => (utcNow - DateTime.UnixEpoch).TotalSeconds;

    internal static double GetUTCTimeStampMilliseconds(DateTime utcNow) => (utcNow - DateTime.UnixEpoch).TotalMilliseconds;

    internal static double GetUTCTimeStampOnlyHour(DateTime utcNow)
    {
        var hour = new DateTime(utcNow.Year, utcNow.Month, utcNow.Day, utcNow.Hour, 0, 0, DateTimeKind.Utc);
        return (hour - DateTime.UnixEpoch).TotalSeconds;
    }

    /// <summary>Whole years from the birthday to today (local time).</summary>
    public static int CalculateAge(DateTime birthday) => CalculateAge(birthday, AppClock.Now.Date);

    internal static int CalculateAge(DateTime birthday, DateTime today)
    {
        var age = today.Year - birthday.Year;
        // Month, then day: a 29 February birthday counts as passed from 1 March.
        if (today.Month < birthday.Month || (today.Month == birthday.Month && today.Day < birthday.Day))
            age--;
        return age;
    }

    // ---------------------------------------------------------------- random values

    public static bool RandomBool() => CoreRandom.Range(0, 2) == 1;

    /// <summary>The text form of one key drawn uniformly from the dictionary's keys.</summary>
    /// <exception cref="ArgumentException">The dictionary is empty.</exception>
    public static string RandomDictionary<TKey, TValue>(IDictionary<TKey, TValue> dictionary) where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        if (dictionary.Count == 0) throw new ArgumentException("The dictionary has no key to draw.", nameof(dictionary));
        return dictionary.Keys.ElementAt(CoreRandom.Range(0, dictionary.Count))!.ToString() ?? "";
    }

    /// <summary>Shuffles the list in place with the engine's generator.</summary>
    public static void ShuffleFast<T>(IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var n = list.Count;
        while (n > 1)
        {
            var k = CoreRandom.Range(0, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>Shuffles the list in place with cryptographic random numbers; every order is equally likely.</summary>
    public static void ShuffleMoreRandom<T>(IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        Span<byte> one = stackalloc byte[1];
        var n = list.Count;
        while (n > 1)
        {
            int k;
            if (n <= 255)
            {
                // Draw a byte until it falls below a whole multiple of n, so each remainder is equally likely.
                int b;
                do
                {
                    RandomNumberGenerator.Fill(one);
                    b = one[0];
                } while (b >= n * (255 / n));
                k = b % n;
            }
            else
            {
                // A single byte cannot pick among more than 255 places.
                k = RandomNumberGenerator.GetInt32(n);
            }
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    // ---------------------------------------------------------------- text checks

    /// <summary>Whether the whole address matches the e-mail pattern, case ignored.</summary>
    public static bool IsEmailValid(string? address)
    {
        if (string.IsNullOrEmpty(address)) return false;
        _reg ??= new Regex(EMAIL_PATTERN, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant | RegexOptions.Compiled);
        return _reg.IsMatch(address);
    }

    // ---------------------------------------------------------------- geometry and easing

    /// <summary>A + x along the unit vector from A to B; A when the two are no more than 1e-5 apart.</summary>
    public static Vector3 LerpByDistance(Vector3 A, Vector3 B, float x)
    {
        var d = B - A;
        var length = d.Length();
        var unit = length > 1e-5f ? d / length : Vector3.Zero;
        return A + x * unit;
    }

    public static Vector3 CalculateBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        var u = 1 - t;
        return u * u * p0 + 2 * u * t * p1 + t * t * p2;
    }

    public static Vector3 CalculateBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        var u = 1 - t;
        var uu = u * u;
        var tt = t * t;
        return uu * u * p0 + 3 * uu * t * p1 + 3 * u * tt * p2 + tt * t * p3;
    }

    public static float Ease(float t, EaseType easeType)
    {
        switch (easeType)
        {
            case EaseType.None:
                return t;
            case EaseType.In:
                return Math.Clamp(1 - MathF.Cos(t * Pi / 2), 0f, 1f);
            case EaseType.Out:
                return Math.Clamp(MathF.Sin(t * Pi / 2), 0f, 1f);
            default:
                t = Math.Clamp(t, 0f, 1f);
                return t * t * (3 - 2 * t);
        }
    }
}
