namespace BubbleScan.Server.Api;

/// <summary>What a sign-up must carry so that the new user can log in through the app.</summary>
internal static class SignUpRules
{
    public static bool Usable(string? userName, string? password, string? email, string? firstName, string? lastName) =>
        UsableUserName(userName)
        && Present(password, 1024) && password != "NULL"
        && UsableEmail(email)
        && Present(firstName, 128) && firstName!.Trim().Length > 0
        && Present(lastName, 128) && lastName!.Trim().Length > 0;

    /// <summary>
    /// The login answer carries the name's first character inside a value that the app splits at
    /// blanks, commas and colons after removing braces and quotes, so that character must be none of
    /// those, nor a character JSON would escape, nor half of a surrogate pair. "NULL" is the app's word
    /// for a missing value.
    /// </summary>
    public static bool UsableUserName(string? userName)
    {
        if (!Present(userName, 128) || userName == "NULL") return false;
        var lead = userName![0];
        return !char.IsWhiteSpace(lead) && !char.IsSurrogate(lead) && lead is not (',' or ':' or '{' or '}' or '"' or '\\');
    }

    static bool UsableEmail(string? email)
    {
        if (!Present(email, 254)) return false;
        var at = email!.IndexOf('@');
        return at > 0 && at < email.Length - 1 && !email.Any(char.IsWhiteSpace);
    }

    static bool Present(string? value, int maxLength) =>
        !string.IsNullOrEmpty(value) && value.Length <= maxLength && !value.Any(char.IsControl);
}
