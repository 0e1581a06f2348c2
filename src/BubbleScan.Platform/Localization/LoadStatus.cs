/*
 * Progress of a load; Pending is zero, so unset values read as pending.
 */
namespace BubbleScan.Platform.Localization;

public enum LoadStatus { Pending, Succeeded, Failed }
