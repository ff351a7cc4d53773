namespace BetRunner.Game.UtilityLibrary;

/// <summary>
/// Marks a save class: a class whose public fields the save system stores as one JSON text in
/// the preference store, under the class's full name. Derived classes carry the mark too.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class SaveDefinitionClassAttribute : Attribute
{
}
