using BubbleScan.App.Account;
using BubbleScan.App.Submission;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Shell;

/// <summary>
/// The warnings the app writes into input fields. A field still holding one exactly was never filled in
/// by the user, so it reads as empty: a warning is never sent as a name or a password.
/// </summary>
public static class FieldWarnings
{
    static readonly HashSet<string> All =
    [
        Login.AddUserNameWarning, Login.AddPasswordWarning,
        Signup.AddUserName, Signup.AddPassword, Signup.AddPasswordVerification, Signup.PasswordsDontMatch,
        Signup.AddEmail, Signup.AddFirstName, Signup.AddLastName,
        ProjectForm.CheckForm,
    ];

    public static bool IsWarning(string? text) => text != null && All.Contains(text);

    /// <summary>The field's text as the user typed it; empty when the field holds one of the app's warnings.</summary>
    public static string Typed(InputField? field) => field?.Text is { } text && !IsWarning(text) ? text : "";
}
