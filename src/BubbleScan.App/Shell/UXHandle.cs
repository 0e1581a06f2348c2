namespace BubbleScan.App.Shell;

/// <summary>One queued instruction and the goal that ends it.</summary>
public struct UXHandle(UIManager.InstructionUI ui, UIManager.InstructionGoals goal)
{
    public UIManager.InstructionUI InstructionalUI = ui;
    public UIManager.InstructionGoals Goal = goal;
}
