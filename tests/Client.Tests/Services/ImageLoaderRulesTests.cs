/*
 * Checks the static rules of ImageLoader as plain functions, without an engine host or a server:
 * shortening a name, choosing the download address, and sizing a picture so that it covers its
 * frame. Each theory row is one input with its expected result.
 */
using System.Numerics;
using ORVEL;

namespace Client.Tests.Services;

public class ImageLoaderRulesTests
{
    /// <summary>
    /// A name longer than max goes through several rules: 21 plain letters lose the last one, an
    /// e-mail address is cut at the @, and the 22 characters of "JONATHAN livingstonson" become
    /// "Jonathan L.". A max of 0 leaves the text as it is.
    /// </summary>
    [Theory]
    [InlineData("", 20, "No name")]
    [InlineData(null, 20, "No name")]
    [InlineData("abcdefghijklmnopqrst", 20, "abcdefghijklmnopqrst")]
    [InlineData("abcdefghijklmnopqrstu", 20, "abcdefghijklmnopqrst")]
    [InlineData("someVERYlongname@example.org", 20, "Someverylongname")]
    [InlineData("JONATHAN livingstonson", 20, "Jonathan L.")]
    [InlineData("jonathanlivingstone x", 20, "Jonathanlivingstone X")]
    [InlineData("jonathan  livingstone x", 20, "Jonathan ")]
    [InlineData("Ann$&$1234567890123456789", 20, "Ann")]
    [InlineData("anything at all, unchanged here", 0, "anything at all, unchanged here")]
    [InlineData("a referral name of 26 chr", 26, "a referral name of 26 chr")]
    public void Names_are_shortened_by_the_rules(string? name, int max, string shown)
    {
        Assert.Equal(shown, ImageLoader.ShortenName(name, max));
    }

    [Theory]
    [InlineData("https://cdn.example.org/a.png", "", "https://cdn.example.org/a.png")]
    [InlineData("", "1234567", "https://graph.example.org/1234567/picture?type=normal")]
    [InlineData("http://cdn.example.org/a.png", "42", "https://graph.example.org/42/picture?type=normal")]
    [InlineData("file:///etc/passwd", "", null)]
    [InlineData("", "12/../../me", null)]
    [InlineData("", "123?x=1", null)]
    [InlineData("", "", null)]
    public void Picture_addresses_take_only_https_and_numeric_ids(string path, string id, string? address)
    {
        Assert.Equal(address, ImageLoader.PictureAddress(path, id, "https://graph.example.org/"));
    }

    /// <summary>
    /// The larger ratio scales both sides: 100×200 in a 150×150 frame gives max(1.5, 0.75) = 1.5,
    /// hence 150×300.
    /// </summary>
    [Theory]
    [InlineData(100, 200, 150, 300)]
    [InlineData(200, 100, 300, 150)]
    [InlineData(100, 100, 150, 150)]
    public void A_picture_covers_its_frame(int w, int h, float sw, float sh)
    {
        Assert.Equal(new Vector2(sw, sh), ImageLoader.ScaledSize(new Vector2(150, 150), w, h));
    }
}
