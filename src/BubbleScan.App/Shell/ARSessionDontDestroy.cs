namespace BubbleScan.App.Shell;

/// <summary>Keeps the first "AR Session" for the whole run; later copies remove themselves.</summary>
public sealed class ARSessionDontDestroy : KeepFirstAcrossLoads<ARSessionDontDestroy>;
