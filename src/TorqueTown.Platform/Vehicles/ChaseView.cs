namespace TorqueTown.Platform.Vehicles;

/// <summary>The chase camera's views, in the order the view key goes through them.</summary>
public enum ChaseView
{
    /// <summary>Close behind and above the car.</summary>
    Near,

    /// <summary>Further back and higher.</summary>
    Far,

    /// <summary>On the bonnet, looking ahead.</summary>
    Bonnet,

    /// <summary>Low on the front bumper, looking ahead.</summary>
    Bumper,

    Count,
}
