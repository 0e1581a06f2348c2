using BubbleScan.Platform.Core;
using BubbleScan.Platform.Media;

namespace BubbleScan.App.Service;

/// <summary>
/// The unpacker's calls on a worker thread, so a large result never stalls the frames. The main thread
/// sees the unpacker's own statuses: 2 ("call again") while a call is still at work, then what the call
/// returned; a call that returned 2 is made again at the next <see cref="Unpack"/>.
/// </summary>
public sealed class BackgroundUnpack(IZipArchiver unpacker, string archive, string destination, Log log)
{
    public const int CallAgain = 2;

    Task<int>? call;

    /// <summary>The status as it stands, starting a call when none has been made or the last one asked for another.</summary>
    public int Unpack()
    {
        if (call == null || call.IsCompleted && call.Result == CallAgain) call = Task.Run(Work);
        return Status;
    }

    public int Status => call is { IsCompleted: true } done ? done.Result : CallAgain;

    /// <summary>A call is still at work: its folder is not complete, and its archive is still being read.</summary>
    public bool Running => call is { IsCompleted: false };

    /// <summary>Runs <paramref name="then"/> once no call is at work any more, on the worker when one still is.</summary>
    public void AfterWork(Action then)
    {
        if (call is { IsCompleted: false } running) running.ContinueWith(_ => then(), System.Threading.Tasks.TaskScheduler.Default);
        else then();
    }

    int Work()
    {
        try
        {
            return unpacker.Unpack(archive, destination);
        }
        catch (Exception e)
        {
            log.Exception(e, "Unpacking the result");
            return ZipStatus.IoFailure;
        }
    }
}
