using static ResourceGen.Dsp;

namespace ResourceGen;

/// <summary>Every clip the app plays, by resource path (without the ".wav").</summary>
public static class Sounds
{
    private const int Sfx = 22050;
    private const int Music = 16000;

    public static IEnumerable<(string Path, Track Clip)> All()
    {
        // ---- interface ----
        yield return ("Audio/SFX/Shell/dash click forward sfx", Click(2200f, 1700f, 1));
        yield return ("Audio/SFX/Shell/dash click backwards sfx", Click(1500f, 1100f, 2));
        yield return ("Audio/SFX/Shell/Ticket", Ticket());
        yield return ("Audio/SFX/Shell/Accuracy fx", Sparkle());
        yield return ("Audio/SFX/Shell/Level Up", LevelUp());
        yield return ("Audio/SFX/Shell/LevelSlider", Slider());
        yield return ("Audio/SFX/Shell/Challenge complete", Fanfare());
        yield return ("Audio/SFX/Shell/Vortex sequence", Vortex());

        // ---- daily bonus machine ----
        yield return ("Audio/SFX/DailyBonus/DB 1 Steam LOOP", Steam());
        yield return ("Audio/SFX/DailyBonus/DB 2 Click Open Pod", OpenPod());
        yield return ("Audio/SFX/DailyBonus/DB 3 Turn Eggs", TurnEggs());
        yield return ("Audio/SFX/DailyBonus/DB 4 Open Egg", OpenEgg());
        yield return ("Audio/SFX/DailyBonus/DB 5 Reveal Unplayed Eggs", RevealEggs());

        // ---- the brick-and-ball game ----
        yield return ("SFX/hit", Hit());
        yield return ("SFX/pop", Pop());
        yield return ("SFX/bomb", Bomb());
        yield return ("SFX/laser", Laser());
        yield return ("SFX/throw", Throw());

        // ---- music loops ----
        yield return ("Music/bgm", GameMusic());
        yield return ("Audio/BGM/Shell/KX Main Menu BGM Loop NORM", LobbyMusic());
        yield return ("Audio/BGM/Shell/Winner Page BGM Loop NORM", WinnerMusic());
        yield return ("Audio/BGM/DailyBonus/DB BGM1 LOOP", DailyMusic());
    }

    // ---------------- interface sounds ----------------

    /// <summary>A short, soft tick: a tone that drops a little, over a breath of noise.</summary>
    private static Track Click(float from, float to, uint seed)
    {
        var n = new Noise(seed);
        var c = new Track(Sfx, 0.06f);
        c.Add(0, 0.06f, t => Glide(from, to, 0.06f, t) * MathF.Exp(-70 * t) + 0.25f * n.Low(0.5f) * MathF.Exp(-120 * t));
        return c.Level(0.35f);
    }

    /// <summary>A bright two-note chime.</summary>
    private static Track Ticket()
    {
        var c = new Track(Sfx, 0.7f);
        c.Add(0, 0.7f, t => Bell(Hz(88), t, 4f));
        c.Add(0.07f, 0.63f, t => 0.8f * Bell(Hz(95), t, 4f));
        return c.Level(0.6f);
    }

    /// <summary>A quick rising run of little bells.</summary>
    private static Track Sparkle()
    {
        var c = new Track(Sfx, 0.9f);
        int[] run = [84, 88, 91, 96, 100];
        for (var i = 0; i < run.Length; i++)
        {
            var hz = Hz(run[i]);
            c.Add(i * 0.06f, 0.9f - i * 0.06f, t => 0.6f * Bell(hz, t, 6f));
        }
        var n = new Noise(7);
        c.Add(0, 0.5f, t => 0.08f * (n.White() - n.Low(0.3f)) * MathF.Sin(MathF.PI * t / 0.5f));
        return c.Level(0.55f);
    }

    /// <summary>A rising phrase that lands on a held chord.</summary>
    private static Track LevelUp()
    {
        var c = new Track(Sfx, 1.4f);
        int[] phrase = [72, 76, 79, 84];
        for (var i = 0; i < phrase.Length; i++)
        {
            var hz = Hz(phrase[i]);
            c.Add(i * 0.1f, 0.35f, t => Pluck(hz, t, 7f));
        }
        foreach (var note in new[] { 72, 76, 79, 84 })
        {
            var hz = Hz(note);
            c.Add(0.4f, 1.0f, t => 0.35f * Adsr(t, 1.0f, 0.02f, 0.2f, 0.6f, 0.5f) * (Triangle(hz, t) + 0.5f * Sine(2 * hz, t)));
        }
        return c.Level(0.6f);
    }

    /// <summary>A rising, shimmering glide as the level bar fills.</summary>
    private static Track Slider()
    {
        var c = new Track(Sfx, 0.6f);
        c.Add(0, 0.6f, t => Glide(440, 1320, 0.6f, t) * (0.7f + 0.3f * MathF.Sin(Tau * 18 * t)) * Adsr(t, 0.6f, 0.04f, 0.1f, 0.8f, 0.2f));
        c.Add(0, 0.6f, t => 0.3f * Glide(880, 2640, 0.6f, t) * Adsr(t, 0.6f, 0.1f, 0.1f, 0.6f, 0.25f));
        return c.Level(0.45f);
    }

    /// <summary>A short fanfare: four rising notes and a bright major chord.</summary>
    private static Track Fanfare()
    {
        var c = new Track(Sfx, 1.6f);
        (float At, int Note, float Length)[] notes = [(0, 67, 0.14f), (0.14f, 72, 0.14f), (0.28f, 76, 0.14f), (0.42f, 79, 0.3f)];
        foreach (var (at, note, length) in notes)
        {
            var hz = Hz(note);
            c.Add(at, length + 0.1f, t => 0.6f * Adsr(t, length + 0.1f, 0.01f, 0.05f, 0.7f, 0.08f) * Square(hz, t));
        }
        foreach (var note in new[] { 72, 76, 79, 84 })
        {
            var hz = Hz(note);
            c.Add(0.72f, 0.88f, t => 0.3f * Adsr(t, 0.88f, 0.01f, 0.25f, 0.5f, 0.45f) * Square(hz, t));
        }
        c.Add(0.72f, 0.88f, t => 0.4f * Bell(Hz(96), t, 3f));
        return c.Level(0.6f);
    }

    /// <summary>The draw's whirl: a tone that rises and swirls for seven seconds and ends on a chord.</summary>
    private static Track Vortex()
    {
        const float length = 7.5f;
        var c = new Track(Music, length);
        var n = new Noise(11);
        c.Add(0, 6.3f, t =>
        {
            var swirl = 0.5f + 0.5f * MathF.Sin(Tau * (2 + t) * t);
            var grow = Adsr(t, 6.3f, 1.5f, 0.1f, 1f, 0.3f) * (0.4f + 0.6f * t / 6.3f);
            return grow * (0.5f * Glide(110, 440, 6.3f, t) + 0.3f * Glide(165, 660, 6.3f, t) * swirl + 0.15f * n.Low(0.05f + 0.3f * t / 6.3f));
        });
        foreach (var note in new[] { 60, 64, 67, 72, 76 })
        {
            var hz = Hz(note);
            c.Add(6.2f, 1.3f, t => 0.25f * Adsr(t, 1.3f, 0.02f, 0.3f, 0.6f, 0.9f) * (Triangle(hz, t) + 0.4f * Sine(2 * hz, t)));
        }
        c.Add(6.2f, 1.3f, t => 0.5f * Bell(Hz(84), t, 2.5f));
        return c.Level(0.6f);
    }

    // ---------------- the daily bonus machine ----------------

    /// <summary>Steam hissing on: soft noise in overlapping puffs, a loop that joins where it started.</summary>
    private static Track Steam()
    {
        const float length = 3f;
        var c = new Track(Sfx, length);
        var n = new Noise(21);
        for (var i = 0; i < 30; i++)
        {
            var gain = 0.6f + 0.4f * MathF.Sin(Tau * 2 * i / 30f);     // two swells per loop
            c.Add(i * 0.1f, 0.4f, t => gain * MathF.Pow(MathF.Sin(MathF.PI * t / 0.4f), 2) * (n.White() - 0.7f * n.Low(0.15f)), wrap: true);
        }
        return c.Level(0.3f, loop: true);
    }

    /// <summary>A latch clicks and the pod's lid lifts with a puff.</summary>
    private static Track OpenPod()
    {
        var c = new Track(Sfx, 0.55f);
        var n = new Noise(22);
        c.Add(0, 0.05f, t => n.White() * MathF.Exp(-90 * t) + Sine(900, t) * MathF.Exp(-60 * t));
        c.Add(0.05f, 0.5f, t => 0.5f * n.Low(0.2f) * Adsr(t, 0.5f, 0.05f, 0.1f, 0.6f, 0.3f) + 0.3f * Glide(300, 600, 0.5f, t) * Adsr(t, 0.5f, 0.05f, 0.1f, 0.5f, 0.3f));
        return c.Level(0.5f);
    }

    /// <summary>A ratchet: the pods turn with a run of small clicks.</summary>
    private static Track TurnEggs()
    {
        var c = new Track(Sfx, 0.5f);
        var n = new Noise(23);
        for (var i = 0; i < 6; i++)
        {
            var pitch = 700 + 60 * i;
            c.Add(i * 0.07f, 0.06f, t => (0.6f * n.White() + Sine(pitch, t)) * MathF.Exp(-80 * t));
        }
        return c.Level(0.45f);
    }

    /// <summary>The egg opens: a round pop and a rising sparkle.</summary>
    private static Track OpenEgg()
    {
        var c = new Track(Sfx, 0.9f);
        c.Add(0, 0.15f, t => Glide(180, 520, 0.15f, t) * MathF.Exp(-18 * t));
        int[] run = [79, 84, 88, 91];
        for (var i = 0; i < run.Length; i++)
        {
            var hz = Hz(run[i]);
            c.Add(0.1f + i * 0.07f, 0.7f, t => 0.5f * Bell(hz, t, 5f));
        }
        return c.Level(0.55f);
    }

    /// <summary>The other eggs show what they held: soft falling bells.</summary>
    private static Track RevealEggs()
    {
        var c = new Track(Sfx, 1.1f);
        int[] run = [91, 88, 84, 79, 76];
        for (var i = 0; i < run.Length; i++)
        {
            var hz = Hz(run[i]);
            c.Add(i * 0.09f, 0.7f, t => 0.5f * Bell(hz, t, 5f));
        }
        return c.Level(0.5f);
    }

    // ---------------- the brick-and-ball game ----------------

    /// <summary>The ball knocks a brick: a short wooden tock.</summary>
    private static Track Hit()
    {
        var c = new Track(Sfx, 0.08f);
        var n = new Noise(31);
        c.Add(0, 0.08f, t => (Glide(880, 620, 0.08f, t) + 0.3f * n.Low(0.6f)) * MathF.Exp(-45 * t));
        return c.Level(0.45f);
    }

    /// <summary>A brick breaks: a quick rising pop.</summary>
    private static Track Pop()
    {
        var c = new Track(Sfx, 0.14f);
        var n = new Noise(32);
        c.Add(0, 0.14f, t => (Glide(500, 1300, 0.14f, t) + 0.2f * n.White() * MathF.Exp(-60 * t)) * MathF.Exp(-20 * t));
        return c.Level(0.5f);
    }

    /// <summary>A bomb: a low thump with a rumble that dies away.</summary>
    private static Track Bomb()
    {
        var c = new Track(Sfx, 0.6f);
        var n = new Noise(33);
        c.Add(0, 0.6f, t => Glide(120, 38, 0.6f, t) * MathF.Exp(-6 * t) + 0.7f * n.Low(0.08f) * MathF.Exp(-5 * t) + 0.3f * n.White() * MathF.Exp(-40 * t));
        return c.Level(0.75f);
    }

    /// <summary>A laser: a falling, buzzing zap.</summary>
    private static Track Laser()
    {
        var c = new Track(Sfx, 0.2f);
        c.Add(0, 0.2f, t => (Glide(1800, 700, 0.2f, t) * 0.7f + 0.3f * Square(Hz(72) * (1 - 1.5f * t), t)) * Adsr(t, 0.2f, 0.005f, 0.05f, 0.6f, 0.1f));
        return c.Level(0.4f);
    }

    /// <summary>The balls are thrown: a quick upward swish.</summary>
    private static Track Throw()
    {
        var c = new Track(Sfx, 0.14f);
        var n = new Noise(34);
        c.Add(0, 0.14f, t => (0.6f * Glide(300, 900, 0.14f, t) + 0.5f * (n.White() - n.Low(0.2f))) * MathF.Sin(MathF.PI * t / 0.14f));
        return c.Level(0.4f);
    }

    // ---------------- music ----------------

    /// <summary>How a loop sounds: tempo, harmony (one chord of MIDI notes a bar), a tune over it, and the mix.</summary>
    private sealed record Song(int Bpm, int[][] Chords, (float Beat, int Note, float Beats)[] Tune,
        float Pad = 0.25f, float Bass = 0.5f, float Arp = 0.18f, float Lead = 0.35f, float Hats = 0.05f, float Kick = 0.5f, bool Bells = false, uint Seed = 1);

    private static Track Loop(Song s)
    {
        var beat = 60f / s.Bpm;
        var bars = s.Chords.Length;
        var c = new Track(Music, bars * 4 * beat);
        var n = new Noise(s.Seed);
        for (var bar = 0; bar < bars; bar++)
        {
            var start = bar * 4 * beat;
            var chord = s.Chords[bar];
            foreach (var note in chord)
            {
                var hz = Hz(note);
                var length = 4 * beat + 0.6f;
                c.Add(start, length, t => s.Pad * Adsr(t, length, 0.35f, 0.6f, 0.7f, 0.6f) * (0.6f * Triangle(hz, t) + 0.4f * Sine(hz * 1.003f, t)), wrap: true);
            }
            var root = Hz(chord[0] - 12);
            foreach (var b in new[] { 0f, 2f, 3.5f })
                c.Add(start + b * beat, 1.2f * beat, t => s.Bass * Pluck(root, t, 4f) * Adsr(t, 1.2f * beat, 0.005f, 0.1f, 1f, 0.05f), wrap: true);
            for (var e = 0; e < 8; e++)
            {
                var hz = Hz(chord[e % chord.Length] + 12 * (e / chord.Length % 2 == 0 ? 1 : 0) + 12);
                c.Add(start + e * beat / 2, beat, t => s.Arp * (s.Bells ? Bell(hz, t, 8f) : Pluck(hz, t, 9f)), wrap: true);
                if (e % 2 == 1 && s.Hats > 0)
                    c.Add(start + e * beat / 2, 0.05f, t => s.Hats * (n.White() - n.Low(0.3f)) * MathF.Exp(-90 * t), wrap: true);
            }
            if (s.Kick > 0)
                foreach (var b in new[] { 0f, 2f })
                    c.Add(start + b * beat, 0.3f, t => s.Kick * Glide(110, 42, 0.3f, t) * MathF.Exp(-10 * t), wrap: true);
        }
        foreach (var (at, note, beats) in s.Tune)
        {
            var hz = Hz(note);
            var length = beats * beat + 0.25f;
            c.Add(at * beat, length, t => s.Lead * Adsr(t, length, 0.01f, 0.15f, 0.6f, 0.25f) * (s.Bells ? Bell(hz, t, 2f) : 0.7f * Triangle(hz, t) + 0.3f * Sine(2 * hz, t) * MathF.Exp(-3 * t)), wrap: true);
        }
        return c.Level(0.55f, loop: true);
    }

    // Chords as MIDI notes: C major and its neighbours.
    private static readonly int[] C = [60, 64, 67], Am = [57, 60, 64], F = [53, 57, 60], G = [55, 59, 62], Em = [52, 55, 59], Dm = [50, 53, 57];

    /// <summary>Two four-bar phrases of a tune, the second an answer to the first.</summary>
    private static (float, int, float)[] Tune(params (float Beat, int Note, float Beats)[] notes) => notes;

    /// <summary>The game's loop: bright and driving, but light enough to play under.</summary>
    private static Track GameMusic() => Loop(new Song(120, [C, Am, F, G, C, Am, Dm, G],
        Tune((0, 76, 1), (1, 79, 1), (2, 84, 1.5f), (4, 81, 1), (5, 79, 1), (6, 76, 1.5f),
             (8, 77, 1), (9, 81, 1), (10, 84, 1.5f), (12, 83, 1), (13, 79, 1), (14, 74, 1.5f),
             (16, 76, 1), (17, 79, 1), (18, 84, 1), (19, 86, 1), (20, 88, 1.5f), (22, 84, 1),
             (24, 81, 1), (25, 77, 1), (26, 74, 1.5f), (28, 79, 1), (29, 74, 1), (30, 71, 1.5f)),
        Hats: 0.05f, Kick: 0.45f, Seed: 41));

    /// <summary>The lobby: slower and warm, bells over a soft pad.</summary>
    private static Track LobbyMusic() => Loop(new Song(96, [F, C, Dm, Am, F, C, G, G],
        Tune((0, 72, 2), (2, 76, 2), (4, 79, 3), (8, 77, 2), (10, 76, 2), (12, 72, 3),
             (16, 74, 2), (18, 77, 2), (20, 81, 3), (24, 79, 2), (26, 74, 2), (28, 71, 3)),
        Pad: 0.3f, Arp: 0.12f, Lead: 0.3f, Hats: 0.025f, Kick: 0.25f, Bells: true, Seed: 42));

    /// <summary>The winners' page: festive, a bouncing tune over a steady beat.</summary>
    private static Track WinnerMusic() => Loop(new Song(126, [C, G, Am, F, C, G, F, G],
        Tune((0, 79, 0.5f), (0.5f, 79, 0.5f), (1, 84, 1), (2, 83, 1), (3, 79, 1), (4, 81, 1), (5, 79, 0.5f), (5.5f, 76, 0.5f), (6, 74, 2),
             (8, 76, 1), (9, 79, 1), (10, 84, 1), (11, 88, 1), (12, 86, 1), (13, 84, 1), (14, 83, 2),
             (16, 79, 0.5f), (16.5f, 79, 0.5f), (17, 84, 1), (18, 83, 1), (19, 79, 1), (20, 81, 1), (21, 84, 1), (22, 88, 2),
             (24, 86, 1), (25, 84, 1), (26, 81, 1), (27, 79, 1), (28, 83, 1), (29, 86, 1), (30, 84, 2)),
        Hats: 0.06f, Kick: 0.5f, Lead: 0.3f, Seed: 43));

    /// <summary>The daily machine: a curious, clockwork tune of bells.</summary>
    private static Track DailyMusic() => Loop(new Song(108, [Am, F, C, G, Am, Em, F, G],
        Tune((0, 76, 1), (1, 72, 1), (2, 76, 1), (3, 79, 1), (4, 77, 2), (6, 72, 2),
             (8, 76, 1), (9, 79, 1), (10, 84, 2), (12, 83, 2), (14, 79, 2),
             (16, 81, 1), (17, 76, 1), (18, 81, 1), (19, 83, 1), (20, 84, 2), (22, 79, 2),
             (24, 77, 1), (25, 81, 1), (26, 84, 1), (27, 83, 1), (28, 79, 3)),
        Pad: 0.22f, Arp: 0.16f, Lead: 0.28f, Hats: 0.04f, Kick: 0.3f, Bells: true, Seed: 44));
}
