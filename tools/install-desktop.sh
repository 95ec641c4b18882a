#!/usr/bin/env bash
# Installs Dabble in the desktop for this user: a menu entry that opens OpenRaster, PNG and JPEG files
# ("Open with Dabble"), and its icon. Uninstall with: tools/install-desktop.sh --remove
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
entry="$data/applications/dabble.desktop"
icon="$data/icons/hicolor/256x256/apps/dabble.png"

if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry" "$icon"
  echo "Removed $entry and $icon"
else
  mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
  cp "$here/src/Dabble/assets/icons/dabble.png" "$icon"
  # Exec names the launcher of this checkout, which builds the app when its sources changed. In a
  # quoted Exec argument ", `, $ and \ take a backslash, which the entry's own string escaping then
  # doubles; % is written %%.
  exec_path="$(printf '%s' "$here/dabble" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')"
  cat >"$entry" <<DESKTOP
[Desktop Entry]
Type=Application
Name=Dabble
GenericName=Painting program
Comment=Paint on layers, and play draw-and-guess
Exec="$exec_path" %f
Icon=dabble
Terminal=false
Categories=Graphics;2DGraphics;RasterGraphics;
MimeType=image/openraster;image/png;image/jpeg;
StartupWMClass=Dabble
DESKTOP
  echo "Installed $entry and $icon"
fi
# The desktop's caches of entries and icons, where it keeps them.
if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$data/applications" || true; fi
if command -v gtk-update-icon-cache >/dev/null 2>&1; then gtk-update-icon-cache -q -t "$data/icons/hicolor" || true; fi
