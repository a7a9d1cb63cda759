#!/bin/sh
# Installs Cube City for the current user, from the folder this script is in; "--uninstall" removes it.
#
#   program   $XDG_DATA_HOME/cubecity/program/  (XDG_DATA_HOME defaults to ~/.local/share)
#   command   ~/.local/bin/cubecity
#   launcher  $XDG_DATA_HOME/applications/org.cubecity.CubeCity.desktop
#   metainfo  $XDG_DATA_HOME/metainfo/org.cubecity.CubeCity.metainfo.xml
#   icons     $XDG_DATA_HOME/icons/hicolor/<size>x<size>/apps/org.cubecity.CubeCity.png
#
# The player's saves, models and settings live beside program/ in $XDG_DATA_HOME/cubecity and in the
# config and state folders: neither installing, reinstalling nor uninstalling ever touches them. Only
# the program/ folder and the files listed in its install manifest are written or removed.
set -eu

app_id=org.cubecity.CubeCity
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
case $data_home in /*) ;; *) data_home=$HOME/.local/share ;; esac
program=$data_home/cubecity/program
manifest=$program/.installed-files
bin_dir=$HOME/.local/bin
command_file=$bin_dir/cubecity
marker="# installed by Cube City's install.sh"

say() { printf '%s\n' "$*"; }
fail() { printf 'install.sh: %s\n' "$*" >&2; exit 1; }

refresh_desktop() {
  # Desktops notice new launchers and icons by themselves; caches that already exist are brought up to date,
  # none is made.
  if [ -f "$data_home/applications/mimeinfo.cache" ] && command -v update-desktop-database >/dev/null 2>&1; then
    update-desktop-database -q "$data_home/applications" 2>/dev/null || true
  fi
  if [ -f "$data_home/icons/hicolor/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
    gtk-update-icon-cache -q -t "$data_home/icons/hicolor" 2>/dev/null || true
  fi
}

# Makes a folder and the missing ones above it, listing each made in the manifest, so that the uninstall
# removes them again (when they are empty by then).
make_dir() {
  [ -d "$1" ] && return 0
  make_dir "$(dirname -- "$1")"
  mkdir "$1"
  [ -f "$manifest" ] && printf 'dir:%s\n' "$1" >> "$manifest"
  return 0
}

# Removes the files the manifest lists (not its folders) and the program folder; sets $dirs to the folders
# the install made, newest first.
remove_files() {
  dirs=
  while IFS= read -r file; do
    case $file in
      dir:*)
        dirs="${file#dir:}
$dirs" ;;
      "$command_file")
        # The command is removed only while it is still the one this script wrote.
        if [ -f "$file" ] && grep -qF "$marker" "$file"; then rm -f "$file"; fi ;;
      "$data_home"/applications/$app_id.desktop | "$data_home"/metainfo/$app_id.metainfo.xml | "$data_home"/icons/hicolor/*/apps/$app_id.png)
        rm -f "$file" ;;
      *) say "install.sh: left $file alone: it is not one of the files this script installs" >&2 ;;
    esac
  done < "$manifest"
  rm -rf "$program"
}

uninstall() {
  if [ ! -f "$manifest" ]; then
    if [ -e "$program" ]; then fail "$program was not made by this script; nothing removed"; fi
    say "Cube City is not installed for this user; nothing to remove."
    return 0
  fi
  remove_files
  # The folders the install made, newest first, each only when it is empty; the game's own folder thus goes
  # only when nothing of the player's is in it.
  printf '%s' "$dirs" | while IFS= read -r dir; do
    [ -n "$dir" ] && rmdir "$dir" 2>/dev/null || true
  done
  refresh_desktop
  say "Cube City is uninstalled. Your saves and settings are kept (in $data_home/cubecity and the config folder)."
}

install() {
  here=$(CDPATH= cd -- "$(dirname -- "$0")" && pwd)
  [ -x "$here/CubeCity" ] || fail "no CubeCity executable beside this script (in $here)"
  [ -d "$here/content" ] || fail "no content folder beside this script (in $here)"
  [ "$here" != "$program" ] || fail "this copy is the installed one; run install.sh from the release folder"
  if [ -e "$program" ] && [ ! -f "$manifest" ]; then fail "$program exists and was not made by this script; nothing installed"; fi
  if [ -e "$command_file" ] && ! grep -qF "$marker" "$command_file" 2>/dev/null; then
    fail "$command_file exists and is not Cube City's command; nothing installed"
  fi
  # A reinstall or an upgrade replaces everything the last install put in place, and still knows the
  # folders that install made.
  created=
  if [ -f "$manifest" ]; then
    created=$(grep '^dir:' "$manifest" || true)
    [ -n "$created" ] && created="$created
"
    remove_files
  fi
  # The folders above the program are noted once the manifest exists, inside the program folder.
  for d in "$data_home/cubecity" "$data_home" "$HOME/.local"; do
    [ -d "$d" ] || created="dir:$d
$created"
  done
  mkdir -p "$program"
  cp -R "$here"/. "$program"/
  printf '%s' "$created" > "$manifest"
  make_dir "$bin_dir"
  make_dir "$data_home/applications"
  make_dir "$data_home/metainfo"

  {
    printf '#!/bin/sh\n%s\nexec "%s" "$@"\n' "$marker" "$program/CubeCity"
  } > "$command_file"
  chmod 755 "$command_file"
  printf '%s\n' "$command_file" >> "$manifest"

  launcher=$data_home/applications/$app_id.desktop
  # The launcher starts the installed program by its full path: ~/.local/bin is not on every desktop's PATH.
  sed -e "s|^Exec=.*|Exec=\"$program/CubeCity\"|" -e "s|^TryExec=.*|TryExec=$program/CubeCity|" "$here/$app_id.desktop" > "$launcher"
  printf '%s\n' "$launcher" >> "$manifest"

  cp "$here/$app_id.metainfo.xml" "$data_home/metainfo/$app_id.metainfo.xml"
  printf '%s\n' "$data_home/metainfo/$app_id.metainfo.xml" >> "$manifest"

  for icon in "$here"/content/icons/app/cubecity-*.png; do
    size=${icon##*/cubecity-}
    size=${size%.png}
    dir=$data_home/icons/hicolor/${size}x${size}/apps
    make_dir "$dir"
    cp "$icon" "$dir/$app_id.png"
    printf '%s\n' "$dir/$app_id.png" >> "$manifest"
  done
  refresh_desktop

  say "Cube City is installed in $program."
  say "Start it from your desktop's menu, or with the command: cubecity"
  case :${PATH:-}: in
    *:"$bin_dir":*) ;;
    *) say "($bin_dir is not on your PATH: add it, or start $command_file)" ;;
  esac
  say "To remove it: $program/install.sh --uninstall (your saves are kept)"
}

case ${1:-} in
  "") install ;;
  --uninstall) uninstall ;;
  -h | --help) sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//' ;;
  *) fail "unknown option $1 (use --uninstall, or no option to install)" ;;
esac
