using BubbleScan.App.Service;
using BubbleScan.App.Shell;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Account;

/// <summary>
/// The sign-up form: checks its six fields in a fixed order, writes the first problem into the field
/// concerned, and otherwise sends the new user to the service; a confirmed user is logged in at once.
/// </summary>
public sealed class Signup : Component
{
    public const string AddUserName = FieldWarnings.AddUserName;
    public const string AddPassword = FieldWarnings.AddPassword;
    public const string AddPasswordVerification = FieldWarnings.AddPasswordVerification;
    public const string PasswordsDontMatch = FieldWarnings.PasswordsDontMatch;
    public const string AddEmail = FieldWarnings.AddEmail;
    public const string AddFirstName = FieldWarnings.AddFirstName;
    public const string AddLastName = FieldWarnings.AddLastName;

    public Entity? firstNameGO;
    public Entity? lastNameGO;
    public Entity? usernameGO;
    public Entity? emailGO;
    public Entity? passwordGO;
    public Entity? password2GO;
    public APICall? eventSystemApiCall;
    public Entity? SignupText;
    public Button? SignUpButton;

    /// <summary>The sign-up button.</summary>
    public void SignupButton()
    {
        if (SignUpButton != null) SignUpButton.Interactable = false;
        if (SignupText?.Get<Label>() is { } status) status.Text = Login.Loading;

        string firstName = Typed(firstNameGO), lastName = Typed(lastNameGO), username = Typed(usernameGO),
            password = Typed(passwordGO), password2 = Typed(password2GO), email = Typed(emailGO);

        (bool Fails, string Warning, Entity? Field)[] checks =
        [
            (username.Length == 0, AddUserName, usernameGO),
            (password.Length == 0, AddPassword, passwordGO),
            (password2.Length == 0, AddPasswordVerification, password2GO),
            (password2 != password, PasswordsDontMatch, password2GO),
            (email.Length == 0, AddEmail, emailGO),
            (firstName.Length == 0, AddFirstName, firstNameGO),
            (lastName.Length == 0, AddLastName, lastNameGO),
        ];
        foreach (var check in checks)
        {
            if (!check.Fails) continue;
            if (check.Field?.Get<InputField>() is { } field) field.Text = check.Warning;
            if (SignUpButton != null) SignUpButton.Interactable = true;
            return;
        }

        var api = eventSystemApiCall ?? throw new InvalidOperationException("Signup has no service client.");
        api.Signup(firstName, lastName, username, email, password, SignupText, SignUpButton);
    }

    /// <summary>Empties the form and its status line, so the next person to sign up finds nothing of the last one.</summary>
    public void Forget()
    {
        foreach (var go in (Entity?[])[firstNameGO, lastNameGO, usernameGO, emailGO, passwordGO, password2GO])
            if (go?.Get<InputField>() is { } field) field.Text = "";
        if (SignupText?.Get<Label>() is { } status) status.Text = "";
        if (SignUpButton != null) SignUpButton.Interactable = true;
    }

    static string Typed(Entity? field) => FieldWarnings.Typed(field?.Get<InputField>());
}
