namespace Dabble.menu;

/// <summary>Where the hub was left: its tab and each tab's sub-tab; a hub made on the way back starts there.</summary>
public sealed record HubPlace(HubTab Tab, HubSubTab Games, HubSubTab Projects);
