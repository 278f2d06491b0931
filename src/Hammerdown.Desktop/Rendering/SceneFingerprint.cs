using System.Runtime.CompilerServices;
using Hammerdown.Platform.Engine;
using Hammerdown.Platform.Ui;
using UiImage = Hammerdown.Platform.Ui.Image;

namespace Hammerdown.Desktop.Rendering;

/// <summary>
/// One number for everything the renderer would draw: which objects are shown, where,
/// how big, turned how far, in what colours, with which text, picture, fill and state
/// tint, and whether a caret blinks on. Equal numbers on two frames mean the picture
/// on screen is still right, so the window need not draw it again. The same walk
/// collects the audio sources, which play whether or not a frame is drawn.
/// </summary>
internal sealed class SceneFingerprint
{
    public readonly List<AudioSource> audioSources = new();
    private ulong _h;

    public ulong Take(Scene scene, Viewport vp, bool caretOn)
    {
        _h = 14695981039346656037UL;
        audioSources.Clear();
        Mix(vp.targetWidth); Mix(vp.targetHeight);
        Mix(caretOn ? 1 : 0);
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i]);
        return _h;
    }

    private void Mix(int v)
    {
        _h ^= (uint)v;
        _h *= 1099511628211UL;
        _h ^= _h >> 29;
    }

    private void Mix(float v) => Mix(BitConverter.SingleToInt32Bits(v));
    private void Mix(bool v) => Mix(v ? 1 : 0);
    private void Mix(Color c) { Mix(c.r); Mix(c.g); Mix(c.b); Mix(c.a); }
    private void Mix(object o) => Mix(o == null ? 0 : RuntimeHelpers.GetHashCode(o));
    private void Mix(Sprite s) { Mix((object)s); if (s != null) Mix(s.version); }

    private void Walk(GameObject o)
    {
        if (!o.activeSelf || o.destroyed) return;
        Mix((object)o);
        var r = o.rect;
        Mix(r.x); Mix(r.y); Mix(r.width); Mix(r.height); Mix(r.pivotX); Mix(r.pivotY); Mix(r.rotation); Mix(r.scale);
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            switch (c)
            {
                case UiImage img:
                    Mix(img.enabled); Mix(img.color); Mix(img.sprite); Mix((int)img.type); Mix((int)img.fillMethod); Mix(img.fillOrigin);
                    Mix(img.fillAmount); Mix(img.cornerRadius); Mix(img.shadow); Mix(img.preserveAspect);
                    break;
                case RawImage raw:
                    Mix(raw.enabled); Mix(raw.color); Mix(raw.texture); Mix(raw.cornerRadius);
                    break;
                case Text t:
                    Mix(t.enabled); Mix(t.color); Mix(t.text.GetHashCode()); Mix(t.fontSize); Mix((int)t.alignment); Mix((int)t.fontStyle);
                    Mix(t.wrap); Mix(t.richText); Mix(t.bestFit);
                    break;
                case Outline ol:
                    Mix(ol.enabled); Mix(ol.effectColor); Mix(ol.effectDistance);
                    break;
                case ScrollRect sr:
                    Mix(sr.enabled);
                    break;
                case Selectable s:
                    Mix(s.enabled);
                    if (s.enabled) { Mix(s.StateTint); Mix((object)s.targetGraphic); }
                    break;
                case AudioSource a when a.enabled:
                    audioSources.Add(a);
                    break;
            }
        }
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i]);
    }
}
