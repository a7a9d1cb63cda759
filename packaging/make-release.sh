#!/bin/sh
# Makes the Linux release archive cubecity-<version>-linux-x64.tar.gz.
#
#   packaging/make-release.sh [--from PUBLISHED_FOLDER] [--output FOLDER]
#
# Without --from it first publishes the game (framework-dependent, linux-x64) into out/cubecity. The
# archive holds one folder, cubecity-<version>, with the published game, its icons, the launcher and
# metainfo, LICENSE, THIRD-PARTY-NOTICES.md and install.sh; it is written to --output (default out/).
# The version is the one the game itself prints with --version.
set -eu

root=$(CDPATH= cd -- "$(dirname -- "$0")/.." && pwd)
from=
output=$root/out
while [ $# -gt 0 ]; do
  case $1 in
    --from) from=${2:?--from needs a folder}; shift 2 ;;
    --output) output=${2:?--output needs a folder}; shift 2 ;;
    -h | --help) sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) printf 'make-release.sh: unknown option %s\n' "$1" >&2; exit 2 ;;
  esac
done

if [ -z "$from" ]; then
  from=$root/out/cubecity
  dotnet publish "$root/src/CubeCity" -c Release -r linux-x64 --self-contained false -o "$from" --nologo
fi
from=$(CDPATH= cd -- "$from" && pwd)

for f in CubeCity content/levels.zip content/icons/app/cubecity-256.png LICENSE THIRD-PARTY-NOTICES.md \
         org.cubecity.CubeCity.desktop org.cubecity.CubeCity.metainfo.xml install.sh; do
  [ -e "$from/$f" ] || { printf 'make-release.sh: %s is missing from %s (is it a linux-x64 publish of this version?)\n' "$f" "$from" >&2; exit 1; }
done

version=$("$from/CubeCity" --version | awk '{ print $NF }')
case $version in
  [0-9]*) ;;
  *) printf 'make-release.sh: the game printed no version (%s)\n' "$version" >&2; exit 1 ;;
esac
grep -q "<release version=\"$version\"" "$from/org.cubecity.CubeCity.metainfo.xml" || {
  printf 'make-release.sh: the metainfo has no release %s: add it to packaging/org.cubecity.CubeCity.metainfo.xml\n' "$version" >&2; exit 1; }

name=cubecity-$version
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
cp -R "$from" "$stage/$name"
chmod 755 "$stage/$name/CubeCity" "$stage/$name/install.sh"
mkdir -p "$output"
archive=$(CDPATH= cd -- "$output" && pwd)/$name-linux-x64.tar.gz
tar -C "$stage" --owner=0 --group=0 --numeric-owner --sort=name -czf "$archive" "$name"
printf '%s\n' "$archive"
