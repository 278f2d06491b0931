/*
 * Draws pictures by id and synthesises sounds by name, then judges the raw pixels and samples.
 * Coverage turns a picture's alpha bytes into a share between 0 and 1, which serves as a test for
 * emptiness and as a rough size of a silhouette. The theory takes its cases from the art code's
 * own class list at run time, so a class added there is tested too.
 */
using Hammerdown.Desktop.Art;
using Hammerdown.Desktop.Audio;

namespace Hammerdown.Tests.Desktop;

/// <summary>The drawn pictures and synthesised sounds: deterministic, varied, never empty.</summary>
public sealed class ProceduralAssetTests
{
    /// <summary>
    /// The fourth byte of each pixel is its alpha, so a half-transparent pixel counts as half:
    /// alphas 255, 255, 0 and 0 give 0.5.
    /// </summary>
    private static double Coverage(ArtImage img) => Enumerable.Range(0, img.Width * img.Height).Average(i => img.Rgba[i * 4 + 3] / 255.0);

    [Fact]
    public void A_picture_is_the_same_on_every_run_and_every_id_kind_draws_something()
    {
        foreach (var id in ArtSheet.AllIds())
        {
            var a = SpriteArt.Draw(id);
            Assert.True(Coverage(a) > 0.02, id + " is nearly empty");
            // Only these ids are drawn twice and compared; the rest are tested for emptiness
            // alone.
            if (id.StartsWith("car/") || id.StartsWith("client/") || id == "logo")
                Assert.Equal(a.Rgba, SpriteArt.Draw(id).Rgba);
        }
    }

    [Theory]
    [MemberData(nameof(Classes))]
    public void Models_of_a_class_look_different_and_the_class_is_not_a_placeholder(string cls)
    {
        var one = SpriteArt.Draw($"car/{cls}/1");
        var two = SpriteArt.Draw($"car/{cls}/2");
        // The placeholder is 128 by 128, so this size already shows that the class was recognised.
        Assert.Equal((512, 256), (one.Width, one.Height));
        Assert.NotEqual(one.Rgba, two.Rgba);
    }

    public static TheoryData<string> Classes()
    {
        var d = new TheoryData<string>();
        foreach (var c in SpriteArt.CarClasses) d.Add(c);
        return d;
    }

    [Fact]
    public void Vehicle_classes_have_their_own_silhouettes()
    {
        // Same model number, different class: the drawn area must differ clearly.
        var scooter = Coverage(SpriteArt.Draw("car/SCOOTER/1"));
        var suv = Coverage(SpriteArt.Draw("car/SUV/1"));
        var bike = Coverage(SpriteArt.Draw("car/MOTORBIKES/1"));
        Assert.True(suv > scooter * 1.5, $"suv {suv:0.00} vs scooter {scooter:0.00}");
        Assert.True(suv > bike * 1.5, $"suv {suv:0.00} vs motorbike {bike:0.00}");
    }

    [Fact]
    public void Unknown_ids_get_a_placeholder_in_their_own_colour()
    {
        var a = SpriteArt.Draw("nothing/here");
        var b = SpriteArt.Draw("something/else");
        Assert.Equal((128, 128), (a.Width, a.Height));
        Assert.NotEqual(a.Rgba, b.Rgba);
        Assert.Equal(128, SpriteArt.Draw(null).Width);
    }

    [Fact]
    public void Every_sound_is_audible_and_the_music_loops_are_long_enough_to_loop_gently()
    {
        foreach (var name in SoundSynth.Known.Append("unknown-clip"))
        {
            var pcm = SoundSynth.Generate(name);
            Assert.True(pcm.Length > SoundSynth.Rate / 100, name + " is too short");
            // The cast to int comes first because Math.Abs throws on the lowest short, -32768.
            Assert.True(pcm.Max(s => Math.Abs((int)s)) > 8000, name + " is nearly silent");
            double seconds = pcm.Length / (double)SoundSynth.Rate;
            if (SoundSynth.IsMusic(name)) Assert.InRange(seconds, 8, 16.5);
            else Assert.InRange(seconds, 0.01, 1.5);
        }
        var wav = SoundSynth.ToWav(new short[] { 1, -1, 3 });
        // Three 16-bit samples take 6 bytes after a 44-byte header, whose last four bytes, from
        // offset 40, hold that data length.
        Assert.Equal(44 + 6, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(6, BitConverter.ToInt32(wav, 40));
    }
}
