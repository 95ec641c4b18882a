namespace Dabble.menu;

/// <summary>The hub's two tabs.</summary>
public enum HubTab { Games = 0, Projects = 1 }

/// <summary>The sub-tabs of either tab: on this device (unfinished games), uploaded by me, everyone's.</summary>
public enum HubSubTab { Local = 0, Uploaded = 1, Everyones = 2 }
