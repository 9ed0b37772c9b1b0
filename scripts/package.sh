#!/usr/bin/env bash
# Builds Vela's Linux packages: the app compiled ahead of time (Native AOT, linux-x64) with its resources and, in
# the Develop set, the dev server it runs as a child (self-contained, in devserver/); a .deb that installs it
# into /opt/vela (the `vela` command, a desktop entry, an icon, AppStream metadata) and a tarball of the same tree.
#
#   scripts/package.sh [--out DIR] [--server-set SET]
#
# DIR (default artifacts/packages) gets vela_VERSION_amd64.deb and vela-VERSION-linux-x64.tar.gz; VERSION is the
# server set's BuildVersion. The build has its own artifacts folder, so it never mixes with run-app.sh's publish.
set -euo pipefail
cd "$(dirname "$0")/.."
root="$PWD"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

out="artifacts/packages"
server_set=""
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="${2:?--out needs a folder}"; shift 2 ;;
    --out=*) out="${1#--out=}"; shift ;;
    --server-set) server_set="${2:?--server-set needs a set}"; shift 2 ;;
    --server-set=*) server_set="${1#--server-set=}"; shift ;;
    -h | --help) sed -n '2,8p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "package: unknown argument $1" >&2; exit 64 ;;
  esac
done
for tool in dotnet dpkg-deb ffmpeg clang ld.lld; do
  command -v "$tool" >/dev/null || { echo "package: $tool is needed (scripts/setup.sh installs ffmpeg, clang and lld; dpkg-deb comes with dpkg)" >&2; exit 1; }
done

set_dir="resources/Config/${server_set:-Develop}"
[ -f "$set_dir/ApplicationInfoData.json" ] || { echo "package: no server set ${server_set:-Develop} in resources/Config" >&2; exit 64; }
version="$(sed -n 's/.*"BuildVersion"[[:space:]]*:[[:space:]]*"\([^"]*\)".*/\1/p' "$set_dir/ApplicationInfoData.json")"
[ -n "$version" ] || { echo "package: $set_dir/ApplicationInfoData.json has no BuildVersion" >&2; exit 1; }

app_id="jp.vela.vela"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
work="$root/artifacts/package-build"
stage="$work/stage"
rm -rf "$stage"
mkdir -p "$stage"

echo "package: publishing (ahead of time, linux-x64, ${server_set:-Develop})"
set_property=()
[ -n "$server_set" ] && set_property=("-p:VelaServerSet=$server_set")
dotnet publish src/Vela.Desktop -c Release -r linux-x64 -p:VelaAot=true -v quiet -nologo \
  --artifacts-path "$work/build" -o "$stage/opt/vela" "${set_property[@]}"
# In the Develop set the publish lays the dev server beside the app (devserver/, self-contained): ASP.NET cannot be
# compiled into it, so the app runs the server as a child process. Other server sets have no dev server.
# The native program's debug symbols are kept apart from it.
find "$stage/opt/vela" -maxdepth 1 -name '*.dbg' -delete
# Debug symbols stay out of the package.
find "$stage/opt/vela" -name '*.pdb' -delete

mkdir -p "$stage/usr/bin" "$stage/usr/share/applications" "$stage/usr/share/icons/hicolor/256x256/apps" \
  "$stage/usr/share/metainfo" "$stage/DEBIAN"

# The launcher is a script rather than a link, so the program's folder (where its resources are) stays /opt/vela.
cat >"$stage/usr/bin/vela" <<'EOF'
#!/bin/sh
exec /opt/vela/Vela "$@"
EOF
chmod 755 "$stage/usr/bin/vela"

# The icon is the splash logo's star and name, cut square out of the portrait picture.
ffmpeg -v error -y -i resources/Splash/Logo.png -vf "crop=720:720:180:544,scale=256:256" \
  "$stage/usr/share/icons/hicolor/256x256/apps/$app_id.png"

cat >"$stage/usr/share/applications/$app_id.desktop" <<EOF
[Desktop Entry]
Type=Application
Name=Vela
Comment=Companion app of the franchise's official website
Exec=vela
Icon=$app_id
Terminal=false
Categories=Network;AudioVideo;
Keywords=news;movies;ranking;
StartupNotify=true
EOF

# The release date is the last commit's, so two builds of one commit give the same metadata.
today="$(git log -1 --format=%cs 2>/dev/null || date -u +%Y-%m-%d)"
cat >"$stage/usr/share/metainfo/$app_id.metainfo.xml" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<component type="desktop-application">
  <id>$app_id</id>
  <metadata_license>CC0-1.0</metadata_license>
  <project_license>LicenseRef-proprietary</project_license>
  <name>Vela</name>
  <summary>Companion app of the franchise's official website</summary>
  <description>
    <p>
      Vela frames the official website (home, news, ranking, movies, columns, database, search and my page)
      with a native footer, and adds what the site cannot do by itself: start-up checks, a first-run tutorial,
      member registration and login, account links, settings, push notifications and beacon search.
    </p>
  </description>
  <categories>
    <category>Network</category>
    <category>AudioVideo</category>
  </categories>
  <developer_name>Vela developers</developer_name>
  <launchable type="desktop-id">$app_id.desktop</launchable>
  <icon type="stock">$app_id</icon>
  <provides>
    <binary>vela</binary>
  </provides>
  <releases>
    <release version="$version" date="$today"/>
  </releases>
  <content_rating type="oars-1.1"/>
</component>
EOF

# What the program opens at run time: the browser, the fonts, the video decoder, the GL/X libraries of the window,
# the JPEG decoder of the web view's frames, and what a self-contained .NET program needs of the system.
depends="chromium, fonts-noto-cjk, fonts-droid-fallback, ffmpeg, libturbojpeg0, libgl1, libgl1-mesa-dri, libx11-6, \
libxrandr2, libxinerama1, libxcursor1, libxi6, libc6, libgcc-s1, libstdc++6, zlib1g, libicu72 | libicu74 | libicu76, \
libssl3 | libssl3t64"
size="$(du -sk --exclude=DEBIAN "$stage" | cut -f1)"
cat >"$stage/DEBIAN/control" <<EOF
Package: vela
Version: $version
Architecture: amd64
Maintainer: Vela developers <vela@localhost>
Installed-Size: $size
Depends: $depends
Recommends: xdg-utils, dbus
Section: net
Priority: optional
Homepage: https://localhost/
Description: companion app of the franchise's official website
 Vela frames the official website in an embedded Chromium web view with a native footer, and adds start-up
 checks, a first-run tutorial, member registration and login, account links, settings, push notifications
 and beacon search.
EOF

deb="$out/vela_${version}_amd64.deb"
tarball="$out/vela-${version}-linux-x64.tar.gz"
dpkg-deb --root-owner-group -Zxz --build "$stage" "$deb" >/dev/null

# The tarball is the same tree without the package's control files: /opt/vela and the desktop files under usr/.
tree="vela-${version}-linux-x64"
rm -rf "$work/$tree"
mkdir -p "$work/$tree"
cp -a "$stage/opt" "$stage/usr" "$work/$tree/"
tar -C "$work" --owner=0 --group=0 -czf "$tarball" "$tree"
rm -rf "$work/$tree"

echo "package: $deb"
echo "package: $tarball"
