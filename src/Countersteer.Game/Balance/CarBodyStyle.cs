namespace GameBalance;

/// <summary>The shape a car's body is drawn with; the colliders stay the data's boxes whatever the shape.</summary>
public enum CarBodyStyle
{
    Coupe = 0,
    Hatch = 1,
    GT = 2,
    Rally = 3,
    Muscle = 4,
}
