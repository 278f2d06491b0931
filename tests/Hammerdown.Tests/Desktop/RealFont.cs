/*
 * Answers width and presence questions for a code point from a regular and a bold font file,
 * choosing the face by the bold flag.
 */
using Hammerdown.Desktop.Rendering;

namespace Hammerdown.Tests.Desktop;

/// <summary>The system font's glyph table, without a window.</summary>
internal sealed class RealFont : IGlyphMetrics, IDisposable
{
    private readonly FontFace _regular, _bold;
    public RealFont(FontFiles files)
    {
        _regular = FontFace.MetricsOnly(FontFace.Prepare(files.Regular, FontSet.Codepoints, Array.Empty<int>()), FontSet.Codepoints);
        // Without a bold file both fields hold the same face, which is why Dispose compares them
        // before releasing the second.
        _bold = files.Bold != null ? FontFace.MetricsOnly(FontFace.Prepare(files.Bold, FontSet.Codepoints, Array.Empty<int>()), FontSet.Codepoints) : _regular;
    }
    public float Advance(int cp, bool bold) => (bold ? _bold : _regular).Advance(cp);
    public bool Has(int cp, bool bold) => (bold ? _bold : _regular).Has(cp);
    public void Dispose() { _regular.Dispose(); if (_bold != _regular) _bold.Dispose(); }
}
