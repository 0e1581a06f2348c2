using BubbleScan.Platform.Core;

namespace BubbleScan.App.Account;

/// <summary>Carries no behaviour.</summary>
public sealed class DestroySaveInfo : Component { }
