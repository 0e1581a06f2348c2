using BubbleScan.App.Service;
using BubbleScan.App.Shell;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Ui;

namespace BubbleScan.App.Submission;

/// <summary>
/// The four-step project form: name, features, optimisation, send-back. Every option is a check mark
/// inside a named row; a shown mark is a chosen option and its row's name is the value it stands for.
/// The last step submits (ProjectForm.Submission.cs), and the form stays as the progress display.
/// </summary>
public sealed partial class ProjectForm : Component, ISubmissionForm
{
    public const string NameSection = "projectName";
    public const string FeaturesSection = "features";
    public const string OptimizationSection = "optimization";
    public const string SendBackSection = "sendBackData";
    public const string CheckForm = FieldWarnings.CheckForm;
    public const string None = "None";

    public string sequenceName = "";
    public InputField? projectNameGameObject;
    public string projectType = "";
    public PanelAnimator? projectNameAnimatior;
    public string meshGeneration = "";
    public string DataType = "";
    public string DataInVersion = "";
    public bool textureGeneration;
    public Entity? textureGenerationGameObject;
    public bool smoothing;
    public Entity? smoothingGameObject;
    public PanelAnimator? featuresAnimator;
    public string MeshOptimizationType = "";
    public Entity? remeshGameObject;
    public Entity? decimateGameObject;
    public List<Entity?> theMeshOptimizationTypeList = new();
    public PanelAnimator? optimizationAnimator;
    public string TextureOptimizationType = "";
    public Entity? resizeGameObject;
    public Entity? reprojectGameObject;
    public List<Entity?> theTextureOptimizationTypeList = new();
    public string textureResolution = "";
    public Entity? GameObject512;
    public Entity? GameObject1024;
    public Entity? GameObject2048;
    public Entity? GameObject4096;
    public Entity? GameObject8192;
    public Entity? GameObject16384;
    public List<Entity?> theTextureResolutions = new();
    public string SendBackData = "";
    public bool download;
    public Entity? downloadGameObject;
    public bool Nira;
    public Entity? niraGameObject;
    public PanelAnimator? sendBackDataAnimator;
    public string DataInType = "";
    string WhereAmI = "";
    Dictionary<string, PanelAnimator?> whatToTurnOnAndOff = new();
    public string theProjectInfo = "";
    public string theProjectIDNumber = "";
    public Button? SubmitButtonButton;
    public Label? SubmitButtonText;
    public bool testUploadCompleted;
    public bool projectSend;
    public bool isItZipped;
    public bool projectUploaded;
    public Label? UploadDescription;
    Entity? thisAsset;
    string locationToCompress = "";
    string userName = "";
    string password = "";
    string apiKey = "";
    public float precentUploaded;
    public float amountOfTimeForTestUpload;
    public float precentUploadIncriment;
    public int numberOfSplits;
    public float howLongEachSplitWillTake;

    protected override void OnCreate()
    {
        MeshOptimizationType = None;
        TextureOptimizationType = None;
        whatToTurnOnAndOff = new Dictionary<string, PanelAnimator?>();
    }

    protected override void OnStart()
    {
        theMeshOptimizationTypeList.AddRange([remeshGameObject, decimateGameObject]);
        theTextureOptimizationTypeList.AddRange([reprojectGameObject, resizeGameObject]);
        theTextureResolutions.AddRange([GameObject512, GameObject1024, GameObject2048, GameObject4096, GameObject8192, GameObject16384]);
        WhereAmI = NameSection;
        thisAsset = World.Find("SaveInfo");
        precentUploaded = 0;
    }

    // ---- steps ----

    /// <summary>Passes the name step; an empty name, or the warning left unedited, writes the warning into the input itself.</summary>
    public void nextNameClick(Label? theButtonText)
    {
        var text = FieldWarnings.Typed(projectNameGameObject);
        if (text.Length == 0)
        {
            if (projectNameGameObject != null) projectNameGameObject.Text = CheckForm;
            return;
        }
        sequenceName = text;
        Move(projectNameAnimatior, featuresAnimator);
    }

    public void nextFeaturesClick()
    {
        if (Shown(textureGenerationGameObject)) textureGeneration = true;
        if (Shown(smoothingGameObject)) smoothing = true;
        Move(featuresAnimator, optimizationAnimator);
    }

    public void nextOptimizationLevelClick()
    {
        MeshOptimizationType = ChosenRow(theMeshOptimizationTypeList) ?? MeshOptimizationType;
        TextureOptimizationType = ChosenRow(theTextureOptimizationTypeList) ?? TextureOptimizationType;
        textureResolution = ChosenRow(theTextureResolutions) ?? textureResolution;
        Move(optimizationAnimator, sendBackDataAnimator);
    }

    public void nextSendBackDataClick()
    {
        if (Shown(downloadGameObject)) download = true;
        if (Shown(niraGameObject)) Nira = true;
        SubmitButton();
    }

    // ---- jumps ----

    /// <summary>Registers the four panels under their section keys, then jumps to the name panel.</summary>
    public void nameClick()
    {
        whatToTurnOnAndOff[NameSection] = projectNameAnimatior;
        whatToTurnOnAndOff[FeaturesSection] = featuresAnimator;
        whatToTurnOnAndOff[OptimizationSection] = optimizationAnimator;
        whatToTurnOnAndOff[SendBackSection] = sendBackDataAnimator;
        JumpTo(projectNameAnimatior);
    }

    public void FeaturesClick() => JumpTo(featuresAnimator);
    public void OptimizationLevelsClick() => JumpTo(optimizationAnimator);
    public void SendBackDataTypesClick() => JumpTo(sendBackDataAnimator);

    // WhereAmI never changes, so a jump only ever slides the panel registered under it out.
    void JumpTo(PanelAnimator? panel)
    {
        if (!whatToTurnOnAndOff.TryGetValue(WhereAmI, out var current)) return;
        current?.Play(PanelAnimator.PanelOut);
        panel?.Play(PanelAnimator.PanelIn);
    }

    // ---- switches ----

    /// <summary>An independent switch: a shown mark goes off on the next frame, a hidden one comes on at once.</summary>
    public void ToggleAccept(Entity? mark)
    {
        if (mark == null) return;
        if (mark.ActiveSelf) StartTask(turnOff(mark));
        if (!mark.ActiveSelf) mark.SetActive(true);
    }

    public void MeshOptiSwitch(Entity? mark) => Exclusive(theMeshOptimizationTypeList, mark);
    public void TextureOptiSwitch(Entity? mark) => Exclusive(theTextureOptimizationTypeList, mark);
    public void ImageSizeSwitch(Entity? mark) => Exclusive(theTextureResolutions, mark);

    // Every hide is started before the show, and tasks act in the order started: the choice ends up alone.
    void Exclusive(List<Entity?> group, Entity? mark)
    {
        foreach (var member in group)
            if (member != null) StartTask(turnOff(member));
        if (mark != null) StartTask(turnOn(mark));
    }

    public IEnumerator<Wait> turnOn(Entity mark)
    {
        yield return Wait.NextFrame;
        mark.SetActive(true);
    }

    public IEnumerator<Wait> turnOff(Entity mark)
    {
        yield return Wait.NextFrame;
        mark.SetActive(false);
    }

    // ---- helpers ----

    static bool Shown(Entity? mark) => mark is { ActiveSelf: true };

    /// <summary>The row name of the last shown mark in list order, or null when none is shown.</summary>
    static string? ChosenRow(List<Entity?> group)
    {
        string? chosen = null;
        foreach (var mark in group)
            if (Shown(mark) && mark!.Transform.Parent is { } row) chosen = row.Entity.Name;
        return chosen;
    }

    static void Move(PanelAnimator? from, PanelAnimator? to)
    {
        from?.Play(PanelAnimator.PanelOut);
        to?.Play(PanelAnimator.PanelIn);
    }
}
