namespace Hammerdown.Game.Account;

/// <summary>
/// The sign-in log as Settings shows it: each step of a sign-in in words a player reads
/// ("Signing in with Google", "Signed in", "A rewarded video is ready"); the steps that say
/// nothing to a player are left out. The steps themselves, as the sign-in writes them, are
/// kept in <see cref="SignIn.trace"/>.
/// </summary>
public static class SignInLog
{
    private const string AdLoaded = "HandleRewardedAdLoaded event received";
    private const string AdFailedToLoad = "HandleRewardedAdFailedToLoad event received with message: ";
    private const string AdFailedToShow = "HandleRewardedAdFailedToShow event received with message: ";

    private static readonly HashSet<string> Silent = new(StringComparer.Ordinal)
    {
        "Google sended", "Start google play services signin", "Get local user info", "True", "False",
        "Authentification", "Get Auth Code", "Get account credetionalt",
    };

    /// <summary>The line to show for one step, or null for a step that is not shown.</summary>
    public static string? Plain(string? step)
    {
        if (step == null) return null;
        var s = step.Trim();
        if (s.Length == 0 || Silent.Contains(s)) return null;
        switch (s)
        {
            case "Start autologin": return "Signing in again";
            case "Completed": return "Signed in";
            case "Google start": return "Signing in with Google";
            case "Initialize google play services": return "Signing in with Play Games";
            case AdLoaded: return "A rewarded video is ready";
        }
        if (s == SignIn.CloudSignInLine.Trim()) return "Signing in to the cloud account";
        if (s.StartsWith(AdFailedToLoad, StringComparison.Ordinal)) return "No rewarded video could be loaded: " + s[AdFailedToLoad.Length..];
        if (s.StartsWith(AdFailedToShow, StringComparison.Ordinal)) return "The rewarded video could not be shown: " + s[AdFailedToShow.Length..];
        if (s.StartsWith("Auth result - ", StringComparison.Ordinal))
        {
            var result = s["Auth result - ".Length..].Trim();
            return result switch
            {
                "Success" => null,
                "Canceled" => "Play Games sign-in was cancelled",
                _ => "Play Games sign-in failed (" + result + ")",
            };
        }
        if (s.StartsWith("Exeption: ", StringComparison.Ordinal))
        {
            // "Exeption: STATUS message": the message is what a player can read.
            var rest = s["Exeption: ".Length..];
            int space = rest.IndexOf(' ');
            return "Google sign-in failed: " + (space >= 0 ? rest[(space + 1)..] : rest);
        }
        foreach (var prefix in new[] { SignIn.CloudRegistrationLine, SignIn.CloudFailureLine })
        {
            var p = prefix.Trim();
            if (!s.StartsWith(p, StringComparison.Ordinal)) continue;
            var why = s[p.Length..].Trim();
            return why.Length == 0 ? "Signing in to the cloud account" : "The cloud account refused the sign-in: " + why;
        }
        return s;
    }
}
