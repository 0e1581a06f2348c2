/*
 * Lays out the diagnostics panel and wires it to a DiagnosticsPanel component, which does the
 * work. Build makes the fact labels, a hidden submission entity and the two test rows, then adds
 * the component and hands it all of these. The labels get their live values from that component,
 * not from here.
 */
using BubbleScan.App.Account;
using BubbleScan.App.Service;
using BubbleScan.App.Submission;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Ui;
using static BubbleScan.App.Shell.SceneStyle;

namespace BubbleScan.App.Diagnostics;

/// <summary>The diagnostics panel, reached from the profile.</summary>
public static class DiagnosticsUi
{
    public const string TestUploadButtonName = "Test Upload Button";
    public const string TransferTestButtonName = "Transfer Test Button";
    public const string BackButtonName = "Diagnostics Back Button";

    public static DiagnosticsPanel Build(Entity panel, SaveLoadData holder, Action back)
    {
        Text(panel, "Diagnostics Title", "Diagnostics", r => r.TopRow(56, 52, 32), HeadingSize, Ink, bold: true, TextAnchor.MiddleLeft);

        var about = new Rows(CardAt(panel, "Diagnostics Facts", 124, 252), top: 22);
        // Each call takes the next row of the card, so the order of the calls below is the order
        // on screen.
        Label Fact(string name) => Wrapped(Text(about.Card, name, "", about.Next(46), SmallSize, Ink, alignment: TextAnchor.MiddleLeft));
        var address = Fact("Service Address");
        var trust = Fact("Service Certificate");
        var folder = Fact("Data Folder");
        var log = Fact("Log File");

        var tests = new Rows(CardAt(panel, "Diagnostics Tests", 400, 380));
        // The test upload is a submission like any other: its own form and service client, never shown.
        var submission = panel.World.CreateEntity("Diagnostics Submission", panel.Transform);
        // The form and the client share one entity because DiagnosticsPanel finds the client
        // through testForm.Entity; without it a transfer test ends before it starts.
        var form = submission.Add<ProjectForm>();
        submission.Add<APICall>();

        // Declared ahead of the buttons because their handlers capture the variable, not its
        // value; it is assigned below, before Build returns.
        DiagnosticsPanel diagnostics = null!;
        Primary(tests, TestUploadButtonName, "Test upload", () => diagnostics.TestUpload());
        // TestUpload also gives this label to the form as its UploadDescription.
        var uploadStatus = Wrapped(Text(tests.Card, "Test Upload Status", "Packs the image folder and sends it as a test project.", tests.Next(72), SmallSize, Muted));
        Primary(tests, TransferTestButtonName, "Transfer test", () => diagnostics.TransferTest());
        var transferStatus = Wrapped(Text(tests.Card, "Transfer Test Status", "Times an upload of 1 MB to the service.", tests.Next(72), SmallSize, Muted));

        // OnActivate fills only the labels that are already set and skips the others.
        diagnostics = panel.Add<DiagnosticsPanel>(d =>
        {
            d.addressLabel = address;
            d.trustLabel = trust;
            d.folderLabel = folder;
            d.logLabel = log;
            d.uploadStatus = uploadStatus;
            d.transferStatus = transferStatus;
            d.testForm = form;
            d.holder = holder;
        });
        Secondary(panel, BackButtonName, "Back", r => r.TopRow(844, 64, 28), back);
        return diagnostics;
    }

    static Label Wrapped(Label l)
    {
        l.Wrap = true;
        return l;
    }
}
