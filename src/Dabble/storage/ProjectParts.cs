namespace Dabble.storage;

/// <summary>The side menu and the project dialogs of the drawing screen, as built.</summary>
public sealed record ProjectParts(SideMenu Menu, SaveDialog Save, NewFileDialog New, MyGallery Gallery, ImportDialog Import, BusyIndicator Busy, ExportDialog Export);
