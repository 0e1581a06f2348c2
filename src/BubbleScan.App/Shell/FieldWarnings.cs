using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Shell;

/// <summary>
/// The warnings the app writes into input fields. A field still holding one exactly was never filled in
/// by the user, so it reads as empty: a warning is never sent as a name or a password.
/// </summary>
public static class FieldWarnings
{
    // The forms name these as their own (Login.AddUserNameWarning, Signup.AddEmail, ProjectForm.CheckForm, ...).
    public const string AddUserName = "<color=red> ADD USER NAME </color> ";
    public const string AddPassword = "<color=red> ADD PASSWORD </color> ";
    public const string AddPasswordVerification = "<color=red> ADD PASSWORD VERIFICATION</color> ";
    public const string PasswordsDontMatch = "<color=red>PASSWORDS DON'T MATCH</color> ";
    public const string AddEmail = "<color=red> ADD EMAIL </color> ";
    public const string AddFirstName = "<color=red> ADD FIRST NAME </color> ";
    public const string AddLastName = "<color=red> ADD LAST NAME </color> ";
    public const string CheckForm = "<color=red> CHECK FORM";

    static readonly HashSet<string> All =
        [AddUserName, AddPassword, AddPasswordVerification, PasswordsDontMatch, AddEmail, AddFirstName, AddLastName, CheckForm];

    public static bool IsWarning(string? text) => text != null && All.Contains(text);

    /// <summary>The field's text as the user typed it; empty when the field holds one of the app's warnings.</summary>
    public static string Typed(InputField? field) => field?.Text is { } text && !IsWarning(text) ? text : "";
}
