namespace BubbleScan.App.Service;

/// <summary>What the submission requests report into: the project form on the service client's object.</summary>
public interface ISubmissionForm
{
    /// <summary>The create-project answer's body, or the error description when it failed.</summary>
    void ProjectMade(string outcome, bool failed);

    /// <summary>The timing upload had an answer, whatever its status.</summary>
    void TimingUploadAnswered();

    void ArchiveUploaded();

    /// <summary>The archive upload ended with an error status or a broken transfer.</summary>
    void ArchiveUploadFailed(string why);

    /// <summary>The photos are packed into the project's archive.</summary>
    void ArchiveReady();
}
