/*
 * Holds the messages for exceptions thrown when a rule about tree structure, building or shared
 * variables is broken.
 */
namespace Tolk.BehaviorTrees;

internal static class BehaviorTreeErrors
{
    public const string TaskNotInTree = "The task does not belong to a started behaviour tree.";
    public const string InvalidUpdateResult = "OnUpdate must return Success, Failure or Running.";
    public const string ChildrenLocked = "Children cannot change once the tree has started.";
    public const string DecoratorHasChild = "A decorator holds exactly one child.";
    /// <summary>
    /// Checked in the builder's End, in Child and again at tree setup, because a decorator may be
    /// constructed empty and given its child later.
    /// </summary>
    public const string DecoratorWithoutChild = "A decorator needs exactly one child.";
    public const string TaskUsedTwice = "A task can appear only once in one tree.";
    public const string TaskInOtherTree = "The task already belongs to another tree.";
    public const string VariableExists = "A variable with this name already exists.";
    public const string VariableWithoutName = "A tree variable needs a name.";
    public const string VariableTypeMismatch = "The variable holds values of another type.";
    /// <summary>
    /// Binding compares the variable with the field's declared type, so equal value types alone are
    /// not enough.
    /// </summary>
    public const string BoundVariableTypeMismatch =
        "A task's shared variable does not match the type of the tree variable with the same name.";
    public const string BuilderNothingOpen = "There is no open composite to end.";
    /// <summary>
    /// Also reached by a decorator still waiting for its child, which stays on the open stack until
    /// then.
    /// </summary>
    public const string BuilderUnclosed = "Every composite must be ended before building.";
    public const string BuilderNoRoot = "The tree has no root task.";
    public const string BuilderSecondRoot = "The tree already has a root task.";
}
