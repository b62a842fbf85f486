using Quiz.Settings;

namespace Quiz.App.PhoneSide;

/// <summary>Invitation links: the configured link address with the challenge id in the query key "id".</summary>
public static class InviteLink
{
    /// <summary>The challenge id the link carries; null when it is not one of our invitation links or names none.</summary>
    public static string? ChallengeId(string link)
    {
        var address = QuizSettings.Current.InviteLinkAddress;
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || !Uri.TryCreate(address, UriKind.Absolute, out var own))
            return null;
        if (!string.Equals(uri.GetLeftPart(UriPartial.Path).TrimEnd('/'), own.GetLeftPart(UriPartial.Path).TrimEnd('/'),
                StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            if (eq <= 0 || pair[..eq] != "id")
                continue;
            var id = Uri.UnescapeDataString(pair[(eq + 1)..]);
            return id.Length > 0 ? id : null;
        }
        return null;
    }
}
