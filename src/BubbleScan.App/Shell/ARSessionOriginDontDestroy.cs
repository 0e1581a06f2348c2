namespace BubbleScan.App.Shell;

/// <summary>Keeps the first "AR Session Origin" for the whole run; later copies remove themselves.</summary>
public sealed class ARSessionOriginDontDestroy : KeepFirstAcrossLoads<ARSessionOriginDontDestroy>;
