namespace Hexhold.Game.Presentation;

/// <summary>
/// Where the battle's bursts draw. The battle draws the ground tiles at 5 and below, the territory outline at 6
/// and 7, hazard ground and devices at 6 and 7, routes at 8, the marks at a tower's foot at 9, towers at 10 with
/// their panels, badges and banner up to 16, soldiers at 20 and tornadoes at 25. A particle system left at the
/// default 0 sorts under the ground and is hidden wherever the ground has tiles.
/// </summary>
public static class EffectOrders
{
    /// <summary>Dust thrown up round a tower's foot or a bridge: over the ground, the routes and the foot's marks, under the tower.</summary>
    public const int Dust = 9;

    /// <summary>A tower's own bursts (capture flag, boosters, full, fireworks, reinforcements): over the tower, its panel and banner.</summary>
    public const int Tower = 17;

    /// <summary>Sparks where soldiers meet or a hazard strikes them: over the soldiers, under tornadoes.</summary>
    public const int Soldiers = 21;
}
