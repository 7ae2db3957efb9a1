namespace Countersteer.Engine.Core;

/// <summary>
/// The component's <c>Update</c> and <c>LateUpdate</c> only make what a player sees or hears (poses of drawn parts,
/// lamps, camera moves, sound, interface text): a world that nothing presents (<see cref="GameWorld.Presented"/>
/// false) never calls them. Its other hooks run as always. Nothing the simulation reads may be written there.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class PresentationOnlyAttribute : Attribute;
