/*
 * Draws each picture id it lists and saves the results as PNG files in one folder, so the artwork
 * can be looked over by eye. AllIds yields ids lazily and Dump pulls them one by one through
 * SpriteArt.Draw and PngWriter.Encode, so an exception on one picture ends the run with the
 * earlier files already written. A new picture is dumped only once AllIds yields its id.
 */
namespace Hammerdown.Desktop.Art;

/// <summary>Every picture the art knows, on sheets, for artists to review (--dump-art DIR).</summary>
public static class ArtSheet
{
    public static IEnumerable<string> AllIds()
    {
        foreach (var cls in SpriteArt.CarClasses)
            for (int n = 0; n < 4; n++) yield return $"car/{cls}/{n}";
        for (int n = 0; n < 12; n++) yield return $"rank/{n}";
        for (int n = 0; n < 8; n++) yield return $"client/{n}";
        for (int n = 0; n < 8; n++) yield return $"bot/{n}";
        yield return "guest";
        yield return "player";
        foreach (var i in new[] { "energy", "money", "diamond", "garage", "home", "sell", "rent", "rating", "shop", "settings", "music", "sound", "lock", "check", "cross", "timer" })
            yield return "icon/" + i;
        yield return "gauge";
        yield return "needle";
        yield return "ad/video";
        yield return "logo";
        yield return "unknown/thing";
    }

    public static int Dump(string dir)
    {
        Directory.CreateDirectory(dir);
        long started = Hammerdown.Platform.Engine.MachineClock.Timestamp;
        int n = 0;
        foreach (var id in AllIds())
        {
            var img = SpriteArt.Draw(id);
            // Slashes become underscores to keep the output flat: "bot/3" is saved as bot_3.png
            // with no bot folder needed. A file already there is overwritten.
            File.WriteAllBytes(System.IO.Path.Combine(dir, id.Replace('/', '_') + ".png"), PngWriter.Encode(img.Width, img.Height, img.Rgba));
            n++;
        }
        Console.Error.WriteLine($"wrote {n} pictures to {dir} in {Hammerdown.Platform.Engine.MachineClock.Since(started).TotalMilliseconds:0} ms");
        return 0;
    }
}
