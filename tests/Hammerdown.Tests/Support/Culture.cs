/*
 * Switches the current culture until the returned object is disposed; nested uses must end
 * innermost first.
 */
using System.Globalization;

namespace Hammerdown.Tests;

/// <summary>Runs a block under another culture: <c>using var _ = Culture.Use("de-DE");</c></summary>
internal static class Culture
{
    public static IDisposable Use(string name)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        return new Restore(before);
    }

    private sealed class Restore(CultureInfo before) : IDisposable
    {
        /// <summary>
        /// Culture belongs to the current thread or async flow, so dispose in the one that called
        /// Use.
        /// </summary>
        public void Dispose() => CultureInfo.CurrentCulture = before;
    }
}
