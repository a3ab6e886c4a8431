using OrchardLink.Game.Art;
using OrchardLink.Tests;

namespace OrchardLink.Game.Tests.Art;

public class SoundTests
{
    public static TheoryData<string> Clips => new(ArtCatalog.Sounds.Select(s => s.Name));

    private const double Ceiling = 0.8913; // -1 dBFS

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_is_mono_16_bit_pcm_of_the_expected_length_audible_and_unclipped(string name)
    {
        var s = ArtCatalog.Sound(name)!;
        var wav = Wav.Read(AssetFiles.PathOf(s.File));
        Assert.Equal((Wav.Pcm, 1, s.SampleRate, 16), (wav.Format, wav.Channels, wav.SampleRate, wav.Bits));
        Assert.InRange(wav.Seconds, s.MinSeconds, s.MaxSeconds);
        double peak = wav.Samples.Max(v => Math.Abs(v));
        double rms = Math.Sqrt(wav.Samples.Average(v => (double)v * v));
        Assert.True(peak <= Ceiling, $"peak {20 * Math.Log10(peak):0.00} dBFS is above -1 dBFS");
        Assert.True(rms > 0.01, $"rms {20 * Math.Log10(rms):0.0} dBFS: nearly silent");
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_starts_and_ends_at_silence_so_it_does_not_click(string name)
    {
        var wav = Wav.Read(AssetFiles.PathOf(ArtCatalog.Sound(name)!.File));
        var x = wav.Samples;
        Assert.True(Math.Abs(x[0]) < 0.002 && Math.Abs(x[^1]) < 0.002, $"ends at {x[0]:0.0000} and {x[^1]:0.0000}");
        // No step at the ends either: the level ramps in and out over a few milliseconds instead of jumping
        // (a clip at -1.5 dBFS that fades over 5 ms is at most about a fifth of full scale after 1 ms).
        int ms = wav.SampleRate / 1000;
        Assert.True(x.Take(ms).Max(Math.Abs) < 0.25, $"onset is abrupt: {x.Take(ms).Max(Math.Abs):0.00} within 1 ms");
        Assert.True(x.TakeLast(ms).Max(Math.Abs) < 0.25, $"ending is abrupt: {x.TakeLast(ms).Max(Math.Abs):0.00} within 1 ms");
    }

    [Fact]
    public void Effects_are_short_and_the_music_loops_for_at_least_half_a_minute()
    {
        foreach (var s in ArtCatalog.Sounds)
        {
            var secs = Wav.Read(AssetFiles.PathOf(s.File)).Seconds;
            if (s.Loops) Assert.True(secs >= 30, $"{s.Name}: {secs:0.0} s");
            else if (s.SoundId is 2 or 3 or 4) Assert.True(secs < 3, $"{s.Name}: fanfare {secs:0.00} s");
            else Assert.True(secs < 1, $"{s.Name}: effect {secs:0.00} s");
        }
    }

    [Fact]
    public void Music_plays_on_across_its_loop_point()
    {
        // A tune that trails off into silence before it repeats leaves an audible hole at every loop. Quieter
        // moments are part of music, so the ends only need to stay within 26 dB of the average.
        var s = ArtCatalog.Sounds.Single(x => x.Loops);
        var x = Wav.Read(AssetFiles.PathOf(s.File)).Samples;
        double Rms(IEnumerable<float> v) => Math.Sqrt(v.Average(a => (double)a * a));
        int n = s.SampleRate / 5;
        double whole = Rms(x), head = Rms(x.Take(n)), tail = Rms(x.TakeLast(n));
        Assert.True(head > whole / 20 && tail > whole / 20, $"rms {whole:0.000} overall, {head:0.000} in the first and {tail:0.000} in the last 0.2 s");
    }

    [Fact]
    public void Every_effect_id_from_1_to_12_has_exactly_one_clip()
    {
        for (int id = 1; id <= 12; id++)
            Assert.Single(ArtCatalog.Sounds, s => s.SoundId == id);
        Assert.Null(ArtCatalog.SoundForId(13));
        Assert.Equal("sfx_star2", ArtCatalog.SoundForId(6)!.Name);
    }

    [Fact]
    public void The_three_star_sounds_rise_in_pitch()
    {
        // Zero crossings over the first tenth of a second follow the dominant partial of each bell.
        double Rate(string name)
        {
            var w = Wav.Read(AssetFiles.PathOf(ArtCatalog.Sound(name)!.File));
            int n = w.SampleRate / 10, crossings = 0;
            for (int i = 1; i < n; i++) if (w.Samples[i - 1] < 0 != w.Samples[i] < 0) crossings++;
            return crossings;
        }
        var rates = new[] { "sfx_star1", "sfx_star2", "sfx_star3" }.Select(Rate).ToArray();
        Assert.True(rates[0] < rates[1] && rates[1] < rates[2], string.Join(" < ", rates));
    }
}
