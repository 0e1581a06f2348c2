namespace BubbleScan.App.Shell;

/// <summary>
/// A component on the surviving AR origin whose settings belong to the scene that uses it (the
/// placers, the capture components). Every scene switches all of them off when it starts; its
/// <see cref="SceneArWiring"/> switches on and sets up the ones it uses.
/// </summary>
public interface ISceneArComponent;
