using BubbleScan.App.Shell;

namespace BubbleScan.App.Account;

/// <summary>
/// Keeps the first "SaveInfo" alive across scene loads and removes the copy that each later load of the
/// main scene brings (at the end of that frame). The surviving one is the world's single instance.
/// </summary>
public sealed class SaveInfoDontDestroy : KeepFirstAcrossLoads<SaveInfoDontDestroy>;
