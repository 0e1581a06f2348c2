/*
 * Builds scene 0 in one pass: the session holder, one entity carrying the service client, login
 * and profile components, and a canvas with the main panel and the login screen over it. The
 * helper methods create the widgets and then write them into the fields of Login, Profile and
 * Signup, which is how those components reach their controls. The main panel has to be built
 * before the login screen, because Login is given its panel, animators and name label. After that,
 * control passes to the click handlers, which call the components or switch panels. The holder,
 * the APICall and the switcher are shared by both halves.
 */
using System.Numerics;
using BubbleScan.App.Account;
using BubbleScan.App.Diagnostics;
using BubbleScan.App.Library;
using BubbleScan.App.Service;
using BubbleScan.App.Shell;
using BubbleScan.App.Submission;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Graphics;
using BubbleScan.Platform.Ui;
using static BubbleScan.App.Shell.SceneStyle;

namespace BubbleScan.App.Scenes;

/// <summary>
/// Scene 0: the session holder, "Event System" with the service client, login and profile, the login
/// and sign-up forms on the login screen, and the main panel with home, projects, scan prompt and profile.
/// </summary>
public static class MainScene
{
    /// <summary>
    /// These texts become the entity names of the controls built below. They are public so that
    /// code outside the class can look a control up by the same constant; changing a value renames
    /// the entity with it.
    /// </summary>
    public const string UploadNoticeName = "Upload Notice";
    public const string LoginButtonName = "Login Button";
    public const string ToSignupButtonName = "To Signup Button";
    public const string ForgetSessionButtonName = "Forget Session Button";
    public const string SignupButtonName = "Signup Button";
    public const string WebLoginButtonName = "Web Login Button";
    public const string BackToLoginButtonName = "Back To Login Button";
    public const string ProfileButtonName = "Profile Button";
    public const string ScanButtonName = "Scan Button";
    public const string ProjectsButtonName = "Projects Button";
    public const string LogOutButtonName = "Log Out Button";
    public const string ScanYesButtonName = "Scan Yes Button";
    public const string ScanNoButtonName = "Scan No Button";
    public const string ProfileBackButtonName = "Profile Back Button";
    public const string ProjectsBackButtonName = "Projects Back Button";

    public const string HowItWorksButtonName = "How It Works Button";
    public const string HowItWorksBackButtonName = "How It Works Back Button";

    /// <summary>The main panel switcher's numbering. The scan prompt opens over the home panel, outside it.</summary>
    public const int HomePanel = 0, ProjectsPanel = 1, HowItWorksPanel = 2, ProfilePanel = Profile.ProfilePanel, DiagnosticsPanel = 4;
    public const string DiagnosticsButtonName = "Diagnostics Button";

    /// <summary>Quitting from the scan prompt would surprise a desktop user: the second button only closes it.</summary>
    public const bool Restart = false;

    public static void Build(World world)
    {
        // Runs before anything else is wired, because both the main panel and the login screen
        // need the holder that will outlive this load.
        var holder = SaveInfo(world);
        // ScanStart finds this entity again by the literal name "Event System", so the two texts
        // must stay the same.
        var events = world.CreateEntity("Event System");
        var api = events.Add<APICall>();
        var login = events.Add<Login>();
        var profile = events.Add<Profile>();
        events.Add<LoadScene>(l => l.EventSystem = events);
        ArSceneShell.BuildMain(world);

        var canvas = world.CreateCanvas();
        canvas.AddWidget<ImageWidget>("Background", r => r.Stretch(), i => { i.Color = Page; i.RaycastTarget = false; });
        // Both screens need a log-out handler before the things it clears exist. They are given a
        // lambda that reads this variable at the click, by which time it is assigned below;
        // passing the variable itself would hand them null.
        Action logOut = null!;
        var main = MainPanel(canvas, world, api, login, profile, holder, () => logOut());
        // Built after the main panel, so it lies on top of it until its leaving state plays.
        var signup = LoginScreen(canvas, api, login, holder, main, () => logOut());

        // Everything of the user who leaves goes: the session, the figures, the projects, the forms.
        logOut = () =>
        {
            login.LogOut();
            profile.Forget();
            main.Projects.Forget();
            signup.Forget();
            // The prompt may still hold the reload question, on which YES restarts instead of
            // scanning. Putting the scan question back keeps that from reaching the next user.
            main.ScanQuestion.Text = ScanQuestion;
            // The next login then starts on the home panel, whichever panel the last user left
            // open.
            main.Switcher.ShowPanel(HomePanel);
        };
    }

    /// <summary>
    /// Used both for the label's first text and for its reset at log-out, so the two cannot drift
    /// apart.
    /// </summary>
    const string ScanQuestion = "Would you like to scan?";

    /// <summary>
    /// "SaveInfo" comes with every load of this scene; the copy of a second load removes itself, so the
    /// scene's links go to the holder that survives.
    /// </summary>
    static SaveLoadData SaveInfo(World world)
    {
        // The lookup must come before the new entity gets the same tag, or it could find the copy
        // that is about to go. On the first load nothing carries the tag, the result is null, and
        // the new holder is returned at the end.
        var surviving = world.FindByTag("SaveData")?.Get<SaveLoadData>();
        var info = world.CreateEntity("SaveInfo");
        info.Tag = "SaveData";
        var holder = info.Add<SaveLoadData>();
        info.Add<SaveInfoDontDestroy>();
        info.Add<ProjectToShow>();
        return surviving ?? holder;
    }

    /// <summary>
    /// What MainPanel hands back to Build. Panel, Animator, Home and ProfileName end up in Login's
    /// fields; Switcher, Projects and ScanQuestion are what log-out resets.
    /// </summary>
    sealed record Main(Entity Panel, PanelAnimator Animator, PanelAnimator Home, Label ProfileName, PanelSwitcher Switcher, Projects Projects,
        Label ScanQuestion);

    static Main MainPanel(Entity canvas, World world, APICall api, Login login, Profile profile, SaveLoadData holder, Action logOut)
    {
        var (panel, animator) = Panel(canvas, "Main Panel", shown: false);
        // The state is registered under a name that Login defines, and Login is given this
        // animator later. The panel begins at alpha 0, so it stays invisible until that state is
        // played, even once it is active.
        animator.States.Add(new PanelState(Login.MainPanelStart, Vector2.Zero, 1, 0.45f));
        panel.Get<UiRect>()!.Alpha = 0;
        var switcher = panel.Add<PanelSwitcher>();
        Bubbles(panel, Brand.WithAlpha(0.07f));

        var (home, homeAnimator) = Panel(panel, "Home", shown: true);
        homeAnimator.States.Add(new PanelState(Login.HomeWait, Vector2.Zero, 1, 0.35f));
        // Home is active from the start but sits 36 units off its place; the HomeWait state above
        // has a zero offset and brings it to rest.
        home.Get<UiRect>()!.MotionOffset = new Vector2(0, -36);
        var (projects, projectsAnimator) = Panel(panel, "Projects Panel", shown: false);
        var (help, helpAnimator) = Panel(panel, "How It Works Panel", shown: false);
        var (profilePanel, profileAnimator) = Panel(panel, "Profile Panel", shown: false);
        var (diagnostics, diagnosticsAnimator) = Panel(panel, "Diagnostics Panel", shown: false);
        var (prompt, promptAnimator) = Panel(panel, "Scan Prompt", shown: false);
        // The position in this list is the panel's number, so the order must match the constants:
        // home 0, projects 1, how it works 2, profile at Profile.ProfilePanel, diagnostics 4. A
        // panel inserted in the middle would shift those after it and send the buttons to the
        // wrong ones.
        switcher.Panels.AddRange([homeAnimator, projectsAnimator, helpAnimator, profileAnimator, diagnosticsAnimator]);
        // Matches the one panel of the list created with shown: true; the two must be changed
        // together.
        switcher.Current = HomePanel;

        // Home: who is signed in, and the four ways on.
        var header = CardAt(home, "Home Header", 48, 200);
        Text(header, "Greeting", "Welcome back", r => r.TopRow(34, 30, 32), SmallSize, Muted, alignment: TextAnchor.MiddleLeft);
        var name = Text(header, "Profile Name", "", r => r.TopRow(70, 56, 32), TitleSize, Ink, bold: true, TextAnchor.MiddleLeft).FitsOneLine(HeadingSize);
        Text(header, "Prompt Line", "Ready to scan something new?", r => r.TopRow(134, 32, 32), BodySize, Muted, alignment: TextAnchor.MiddleLeft);

        // The projects panel and the scan prompt are built before the home buttons, because those
        // buttons need their handlers.
        var library = ProjectsUi.Build(projects, projectsAnimator, api, holder, ProjectsBackButtonName);
        var (openPrompt, question) = ScanPrompt(prompt, promptAnimator, world, profile);
        var actions = new Rows(CardAt(home, "Home Actions", 276, 360));
        Primary(actions, ScanButtonName, "Scan an object", () =>
        {
            // Runs before the prompt opens, so that anything it changes in the question or the NO
            // caption, both of which Profile holds, is in place when the panel comes in.
            profile.OnScanButtonClick();
            openPrompt();
        });
        // Next gives out the following row of the card on each call, so the order of these lines
        // is the order on screen. Primary takes the Rows object and claims its row itself.
        Secondary(actions.Card, ProjectsButtonName, "Your projects", actions.Next(64), library.Projects.OnButtonClick);
        Secondary(actions.Card, ProfileButtonName, "Profile", actions.Next(64), profile.OnButtonClick);
        Link(actions.Card, LogOutButtonName, "Log out", actions.Next(48), logOut);

        // The home panel is laid out by hand from the top: header 48 to 248, actions 276 to 636,
        // this link 664 to 716, upload notice 728 to 776. Making one taller means moving those
        // below it.
        Link(home, HowItWorksButtonName, "How does scanning work?", r => r.TopRow(664, 52, 28), () => switcher.ShowPanel(HowItWorksPanel));
        var uploaded = CardAt(home, UploadNoticeName, 728, 48);
        var uploadedText = Text(uploaded, "Upload Notice Text", "", r => r.Stretch(20, 0, 20, 0), SmallSize, Brand, bold: true)
            .FitsOneLine(SmallSize);
        uploaded.Add<UploadedNoticeBadge>(b => b.label = uploadedText);
        HowItWorks(help, switcher);
        ProfileScreen(profilePanel, profile, switcher);
        // Back leads to the profile panel rather than home, because the diagnostics link is on the
        // profile panel.
        DiagnosticsUi.Build(diagnostics, holder, () => switcher.ShowPanel(ProfilePanel));

        // Set after the buttons have been given Profile's methods. That works because the handlers
        // run at a click, so none of them may be called while the panel is being built.
        profile.eventSystemSaveLoadData = holder;
        profile.eventSystemApiCall = api;
        profile.mainPanel = switcher;
        profile.RESTART = Restart;
        return new Main(panel, animator, homeAnimator, name, switcher, library.Projects, question);
    }

    /// <summary>The scan prompt, over the home panel behind a blur; hands back what opens it, and its question.</summary>
    static (Action Open, Label Question) ScanPrompt(Entity panel, PanelAnimator animator, World world, Profile profile)
    {
        animator.SlideFrom = new Vector2(0, -0.15f);
        // Created before the card, so the card is drawn over the blur and stays sharp.
        var blur = panel.AddWidget<BlurOverlay>("Scan Prompt Blur", r => r.Stretch());
        var card = panel.CreateUi("Scan Prompt Card", r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(460, 340)));
        card.Add<ImageWidget>(i => { i.Color = Card; i.CornerRadius = 24; i.Shadow = true; });
        Text(card, "Scan Prompt Heading", "Start a scan", r => r.TopRow(30, 30, 32), SmallSize, Muted);
        // This label's text is also the prompt's state: YES compares it with Profile.BrokeQuestion
        // at the click to choose between restart and scan. Rewording it at run time can therefore
        // change what the button does.
        var question = card.AddLabel("Scan Question", ScanQuestion, r => r.TopRow(62, 110, 32), l =>
        {
            l.FontSize = HeadingSize;
            l.Bold = true;
            l.Color = Ink;
        });

        card.AddButton(ScanYesButtonName, "YES", r => r.TopRow(190, 64, 32), () =>
        {
            // "Reload?" asks to log in again; every other question asks to start the scan.
            if (question.Text == Profile.BrokeQuestion) profile.RestartApp();
            else ScanStart(world);
        });
        var no = Secondary(card, ScanNoButtonName, "NO", r => r.TopRow(266, 52, 32), () =>
        {
            profile.IfApplicationRestart();
            blur.FadeOut();
            animator.Play(PanelAnimator.PanelOut);
        });
        // Profile receives the label and the NO caption themselves, so it can reword the prompt
        // after it is built.
        profile.MoveDonTMove = question;
        profile.NoButton = Caption(no);
        // Opening is returned as an action because the button that triggers it is on the home
        // panel, which this method does not know. Panel and blur are separate animations, so
        // opening and NO each have to drive both.
        return (() =>
        {
            animator.Play(PanelAnimator.PanelIn);
            blur.FadeIn();
        }, question);
    }

    static void HowItWorks(Entity panel, PanelSwitcher switcher)
    {
        Text(panel, "How It Works Title", "How scanning works", r => r.TopRow(56, 52, 32), HeadingSize, Ink, bold: true, TextAnchor.MiddleLeft);
        var card = CardAt(panel, "How It Works Card", 124, 690);
        (string Title, string Line)[] steps =
        [
            ("Place the guide sphere", "Tap the table under your object, then drag and scale the sphere until it covers it."),
            ("Fill the bubbles", "Walk slowly round the object. Each bubble you reach while aiming at it takes a photo."),
            ("Describe your project", "Name it and choose the detail and texture you want back."),
            ("Get your model", "The photos go to the service; open the finished model from Your projects."),
        ];
        for (int i = 0; i < steps.Length; i++)
        {
            // Each step takes 160 units. The fourth starts at 36 + 3 * 160 = 516 and its text ends
            // at 516 + 44 + 96 = 656, inside the card's 690. A fifth would run to 816, so it would
            // need a taller card and a lower Back button.
            float top = 36 + i * 160;
            // Place measures upwards from the anchored top left corner, hence the minus sign,
            // while TopRow counts downwards. A radius of 24 on a 48 unit square makes the badge a
            // circle.
            card.AddWidget<ImageWidget>($"Step {i + 1} Badge", r => r.Place(new Vector2(0, 1), new Vector2(48, 48), new Vector2(32, -top), new Vector2(0, 1)), b =>
            {
                b.Color = Brand;
                b.CornerRadius = 24;
                b.RaycastTarget = false;
            }).Entity.AddLabel("Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), r => r.Stretch(), l =>
            {
                l.Color = Color.White;
                l.Bold = true;
                l.FontSize = BodySize;
            });
            // The badge covers 32 to 80 from the left; the side margin of 32 plus the inset of 64
            // starts the text at 96, clear of it.
            Text(card, $"Step {i + 1} Title", steps[i].Title, r => r.TopRow(top + 4, 36, 32).Inset(left: 64), BodySize, Ink, bold: true, TextAnchor.MiddleLeft);
            var line = Text(card, $"Step {i + 1} Line", steps[i].Line, r => r.TopRow(top + 44, 96, 32).Inset(left: 64), SmallSize, Muted, alignment: TextAnchor.UpperLeft);
            line.Wrap = true;
        }
        Secondary(panel, HowItWorksBackButtonName, "Back", r => r.TopRow(844, 64, 28), () => switcher.ShowPanel(HomePanel));
    }

    /// <summary>The scan start: the move to the scan scene, clearing the last scan's files.</summary>
    static void ScanStart(World world) => world.Find("Event System")!.Get<LoadScene>()!.OnButtonClick();

    static void ProfileScreen(Entity panel, Profile profile, PanelSwitcher switcher)
    {
        Text(panel, "Profile Title", "Profile", r => r.TopRow(56, 52, 32), HeadingSize, Ink, bold: true, TextAnchor.MiddleLeft);
        var card = CardAt(panel, "Profile Card", 124, 560);
        // The labels on this screen start empty and are stored in Profile's fields, through which
        // they get their text later.
        profile.ProfilePictureTitle = Text(card, "Profile Picture Title", "", r => r.TopRow(34, 56, 28), TitleSize, Ink, bold: true).FitsOneLine(HeadingSize);
        // The radius is half the height of 36, which gives the pill its round ends. It spans 100
        // to 136 from the card's top, above the tiles that start at 164.
        var pill = card.AddWidget<ImageWidget>("Subscription Pill", r => r.Place(new Vector2(0.5f, 1), new Vector2(200, 36), new Vector2(0, -100), new Vector2(0.5f, 1)), i =>
        {
            i.Color = Quiet;
            i.CornerRadius = 18;
            i.RaycastTarget = false;
        });
        profile.SubscriptionLevelTitle = Text(pill.Entity, "Subscription Level", "", r => r.Stretch(), SmallSize, Brand, bold: true);

        // Six figures in two columns of tiles.
        const float tileWidth = 210, tileHeight = 110, left = 24, top = 164, gap = 16;
        // Captured and advanced by Figure, so each call takes the next tile, left to right and
        // then down.
        int index = 0;
        Label Figure(string caption)
        {
            // The remainder picks the column and the integer division the row. For index 3 that is
            // column 1, row 1: x = 24 + 226 = 250 and y = 164 + 126 = 290. The last row, at index
            // 4 and 5, ends at 526, inside the card's 560.
            float x = left + index % 2 * (tileWidth + gap), y = top + index / 2 * (tileHeight + gap);
            index++;
            var tile = card.AddWidget<ImageWidget>(caption + " Tile", r => r.Place(new Vector2(0, 1), new Vector2(tileWidth, tileHeight), new Vector2(x, -y), new Vector2(0, 1)), i =>
            {
                i.Color = new Color(0.965f, 0.972f, 0.99f);
                i.CornerRadius = 16;
                i.RaycastTarget = false;
            }).Entity;
            var value = Text(tile, caption + " Value", "", r => r.TopRow(18, 44, 18), HeadingSize + 2, Ink, bold: true, TextAnchor.MiddleLeft);
            Text(tile, caption + " Caption", caption, r => r.TopRow(66, 26, 18), SmallSize - 2, Muted, alignment: TextAnchor.MiddleLeft);
            return value;
        }
        // The order of these calls decides where each tile stands, so moving a line moves its
        // tile. The caption is what the user reads: NumberOfHoursProcessedTitle is the label shown
        // under "Credits".
        profile.NumberOfHoursProcessedTitle = Figure("Credits");
        profile.ProjectsProcessedTitle = Figure("Projects processed");
        profile.HoursSavedTitle = Figure("Hours saved");
        profile.MoneySavedTitle = Figure("Money saved");
        profile.FeaturesUsedTitle = Figure("Features used");
        profile.MonthsOnPlatformTitle = Figure("Months on the platform");
        Link(panel, DiagnosticsButtonName, "Diagnostics", r => r.TopRow(708, 48, 28), () => switcher.ShowPanel(DiagnosticsPanel));
        Secondary(panel, ProfileBackButtonName, "Back", r => r.TopRow(844, 64, 28), () => switcher.ShowPanel(HomePanel));
    }

    static Signup LoginScreen(Entity canvas, APICall api, Login login, SaveLoadData holder, Main main, Action logOut)
    {
        var (screen, animator) = Panel(canvas, "Login Screen", shown: true);
        // Moves the screen by 960 units while it fades to nothing. Hide matters because the screen
        // lies over the main panel and would otherwise remain in front of it, unseen.
        animator.States.Add(new PanelState(Login.LoginScreenOut, new Vector2(0, 960), 0, 0.5f, Hide: true));
        screen.AddWidget<ImageWidget>("Login Backdrop", r => r.Stretch(), i => { i.Color = BrandDeep; i.RaycastTarget = false; });
        Bubbles(screen, Brand.WithAlpha(0.28f));
        var audio = screen.Add<SoundPlayer>(s => s.Clip = SoundClip.Tone("Login Chime", 880, 0.3f));
        Text(screen, "App Title", "BubbleScan", r => r.TopRow(70, 60, 28), TitleSize + 8, Color.White, bold: true);
        Text(screen, "App Subtitle", "Scan real objects into 3D models", r => r.TopRow(132, 32, 28), BodySize, Color.White.WithAlpha(0.8f));

        // Seen only while both forms are hidden, that is while a saved session logs in.
        Text(screen, "Signing In", "Signing you in\u2026", r => r.TopRow(440, 40, 28), BodySize, Color.White.WithAlpha(0.85f));

        // The sign-up card lies under the login card: when a login fails and shows its form, that form is on top.
        Rows form = null!;
        // The sign-up card has to exist first to lie underneath, yet its back link needs the login
        // card. The lambda reads the form variable at the click, after the next line has filled
        // it.
        var (signupCard, signup) = SignupForm(screen, api, onBack: () => form.Card.SetActive(true));
        form = new Rows(CardAt(screen, "Login Form", 240, 544));
        Text(form.Card, "Login Heading", "Log in", form.Next(44), HeadingSize, Ink, bold: true, TextAnchor.MiddleLeft);
        var user = Field(form, "User Name", "User name");
        var password = Field(form, "Password", "Password", password: true);
        var button = Primary(form, LoginButtonName, "Log in", login.OnButtonClick);
        var status = Text(form.Card, "Login Status", "", form.Next(34), SmallSize, Muted);
        // Takes back the gap left after the status row, so the reason sits directly under the
        // status as one message.
        form.Skip(-Gap);
        var reason = Text(form.Card, "Login Reason", "", form.Next(48), SmallSize - 3, Danger);
        reason.Wrap = true;
        // Enter in the password field goes through the button rather than calling Login directly,
        // so both ways of submitting take the same route.
        password.AddSubmitListener(_ => button.Click());
        // The two cards overlap on the screen, so each link hides one as it shows the other.
        Link(form.Card, ToSignupButtonName, "New here? Create an account", form.Next(40), () =>
        {
            form.Card.SetActive(false);
            signupCard.SetActive(true);
        });
        // Offers the full log-out here as well, since a user whose saved session fails to log in
        // cannot reach the button on the main panel.
        Link(form.Card, ForgetSessionButtonName, "Log out of the saved session", form.Next(40), logOut);

        // Login reads its controls from these fields, so each must be set before the first click.
        // Some take the entity and others the component, as the field's type asks.
        login.eventSystemApiCall = api;
        login.UserName = user.Entity;
        login.Password = password.Entity;
        login.SplashScreenAnimation = animator;
        login.SplashScreenAudio = audio;
        login.MainPanelAsset = main.Panel;
        login.MainPanelAnimator = main.Animator;
        login.HomeAnimatior = main.Home;
        login.LoginText = status.Entity;
        login.LoginReason = reason;
        login.eventSystemSaveLoadData = holder;
        // The field points back at the same component, as this scene has one Login and it sits on
        // the event entity.
        login.eventSystemLogin = login;
        login.ProfileName = main.ProfileName;
        login.LoginButton = button;
        // This is the form card and not the whole screen: hiding it leaves the backdrop and the
        // "Signing you in" line in view.
        login.LoginGameobject = form.Card;
        return signup;
    }

    static (Entity Card, Signup Signup) SignupForm(Entity screen, APICall api, Action onBack)
    {
        var form = new Rows(CardAt(screen, "Signup Form", 186, 752), top: 24);
        Text(form.Card, "Signup Heading", "Create an account", form.Next(40), HeadingSize, Ink, bold: true, TextAnchor.MiddleLeft);
        var first = Field(form, "First Name", "First name");
        var last = Field(form, "Last Name", "Last name");
        var user = Field(form, "Signup User Name", "User name");
        var email = Field(form, "Email", "E-mail address");
        var password = Field(form, "Signup Password", "Password", password: true);
        var password2 = Field(form, "Signup Password Again", "Password again", password: true);
        // Added before the button, which needs this instance for its handler; the fields that the
        // handler reads are filled further down, before any click can come.
        var signup = form.Card.Add<Signup>();
        var button = Primary(form, SignupButtonName, "Sign up", signup.SignupButton);
        var status = Text(form.Card, "Signup Status", "", form.Next(30), SmallSize, Muted);
        var webLogin = form.Card.Add<WebLogin>();
        Link(form.Card, WebLoginButtonName, "Sign up on the website instead", form.Next(36), webLogin.ClickForWebsite);
        // Hides its own card here and leaves showing the login card to onBack, because that card
        // does not exist yet when this method runs.
        Link(form.Card, BackToLoginButtonName, "I have an account: log in", form.Next(36), () =>
        {
            form.Card.SetActive(false);
            onBack();
        });

        signup.firstNameGO = first.Entity;
        signup.lastNameGO = last.Entity;
        signup.usernameGO = user.Entity;
        signup.emailGO = email.Entity;
        signup.passwordGO = password.Entity;
        signup.password2GO = password2.Entity;
        signup.eventSystemApiCall = api;
        signup.SignupText = status.Entity;
        signup.SignUpButton = button;
        // The card starts hidden, so the login form is the first one seen; the link on that form
        // turns this one on.
        form.Card.SetActive(false);
        return (form.Card, signup);
    }
}
