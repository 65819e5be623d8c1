/*
 * Checks how MonoGameAudioOutput.SoundMayExist decides whether a machine can have sound. The card
 * directory and the environment lookup are passed in, so each case lays out its own small machine
 * below a fresh temporary folder, which Dispose removes again.
 */
using Engine.MonoGame.Audio;

namespace Engine.Tests.Audio;

/// <summary>The look for a sound output before the sound library is asked for one (which, without one,
/// prints a page of the system sound layer's errors).</summary>
public sealed class SoundDeviceProbeTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("sound-probe-").FullName;

    [Theory]
    [InlineData("", "", false)]
    [InlineData("card0", "", true)]
    [InlineData("", "pulse/native", true)]
    [InlineData("", "pipewire-0", true)]
    [InlineData("", "ALSOFT_DRIVERS=null", true)]
    [InlineData("", "PULSE_SERVER=tcp:10.0.0.2", true)]
    public void A_machine_has_sound_with_a_card_a_sound_server_or_a_chosen_driver(string card, string other, bool expected)
    {
        var cards = Path.Combine(_root, "asound");
        var run = Path.Combine(_root, "run");
        Directory.CreateDirectory(cards);
        Directory.CreateDirectory(run);
        // Present in every row: a subdirectory that is not a card must not count, as the first row
        // shows by expecting false with only this one.
        Directory.CreateDirectory(Path.Combine(cards, "timers"));
        if (card.Length > 0) Directory.CreateDirectory(Path.Combine(cards, card));
        var env = new Dictionary<string, string?> { ["XDG_RUNTIME_DIR"] = run };
        // Text with '=' becomes an environment variable, so "ALSOFT_DRIVERS=null" sets
        // ALSOFT_DRIVERS to "null"; other text is a path below the runtime directory.
        if (other.Contains('=', StringComparison.Ordinal)) env[other.Split('=')[0]] = other.Split('=')[1];
        else if (other.Length > 0)
        {
            var socket = Path.Combine(run, other);
            Directory.CreateDirectory(Path.GetDirectoryName(socket)!);
            // An ordinary file takes the socket's place, so the answer cannot depend on a server
            // replying.
            File.WriteAllText(socket, "");
        }
        Assert.Equal(expected, MonoGameAudioOutput.SoundMayExist(cards, k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void Without_the_kernel_s_card_list_and_a_sound_server_there_is_no_sound() =>
        Assert.False(MonoGameAudioOutput.SoundMayExist(Path.Combine(_root, "absent"), _ => null));

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
