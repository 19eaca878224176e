#!/usr/bin/env bash
# Builds the two Debian packages, mirebolt_VERSION_ARCH.deb (the app) and mirebolt-server_VERSION_ARCH.deb (the
# reference content server), from this checkout with dotnet publish and dpkg-deb. Usage: package.sh [--out DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
top=$PWD

out=dist
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=${2:?--out needs a folder}; shift 2 ;;
    *) echo "usage: scripts/package.sh [--out DIR]" >&2; exit 2 ;;
  esac
done
mkdir -p "$out"
out=$(cd "$out" && pwd)

version=$(tr -d '[:space:]' < VERSION)
arch=$(dpkg --print-architecture)
case "$arch" in
  amd64) rid=linux-x64 ;;
  arm64) rid=linux-arm64 ;;
  *) echo "error: no .NET runtime identifier for $arch" >&2; exit 1 ;;
esac
# The release date of this version: the commit that last changed VERSION, so a rebuild gives the same files.
release_date=$(git log -1 --format=%cs -- VERSION 2>/dev/null || true)
[ -n "$release_date" ] || release_date=$(date -u +%F)
export SOURCE_DATE_EPOCH=${SOURCE_DATE_EPOCH:-$(date -u -d "$release_date" +%s)}

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

subst() {  # fills @VERSION@, @DATE@ ... in a template
  sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$release_date/g" -e "s/@ARCH@/$arch/g" "$@"
}

publish() {  # project, folder, extra msbuild properties...
  local project=$1 folder=$2; shift 2
  dotnet publish "$project" -c Release -r "$rid" --self-contained -nologo -clp:ErrorsOnly -v q -o "$folder" "$@"
  # Debug symbols, the crash-dump helper and the tracing provider (it needs LTTng) stay out of the package.
  rm -f "$folder"/*.pdb "$folder"/createdump "$folder"/libcoreclrtraceptprovider.so
  find "$folder" -name '*.so' -exec strip --strip-unneeded --remove-section=.comment --remove-section=.note {} +
  find "$folder" -type d -exec chmod 0755 {} +
  find "$folder" -type f -exec chmod 0644 {} +
  find "$folder" -name '*.so' -exec chmod 0644 {} +
}

# The Debian packages that hold the libraries a folder's native code needs, plus the named libraries it loads
# at run time (dlopen), looked up on this machine as a Debian build does.
depends_of() {
  local folder=$1; shift
  local own needed=() sonames
  own=$(find "$folder" -name '*.so*' -printf '%f\n')
  mapfile -t needed < <(find "$folder" -name '*.so' -exec readelf -d {} + 2>/dev/null |
    sed -n 's/.*(NEEDED).*\[\(.*\)\]/\1/p' | sort -u)
  sonames=$(printf '%s\n' "${needed[@]}" "$@" | grep -vxF -f <(printf '%s\n' "$own") | sort -u)
  for soname in $sonames; do
    local path
    path=$(ldconfig -p | awk -v s="$soname" '$1 == s { print $NF; exit }')
    [ -n "$path" ] || { echo "error: $soname is not on this machine" >&2; return 1; }
    # Merged /usr: dpkg may know the file under /lib or /usr/lib, by its link name or by its real name.
    { dpkg -S "$path" || dpkg -S "$(readlink -f "$path")" || dpkg -S "*/$(basename "$(readlink -f "$path")")"; } 2>/dev/null |
      head -1 | cut -d: -f1
  done | sort -u | paste -sd, | sed 's/,/, /g'
}

doc() {  # package root, package name: copyright, changelog and lintian's overrides as Debian keeps them
  local root=$1 name=$2 kind=${3:-app}
  install -D -m 0644 "packaging/$kind/lintian-overrides" "$root/usr/share/lintian/overrides/$name"
  install -d -m 0755 "$root/usr/share/doc/$name"
  install -m 0644 packaging/common/copyright "$root/usr/share/doc/$name/copyright"
  {
    printf '%s (%s) stable; urgency=medium\n\n' "$name" "$version"
    printf '  * Release %s.\n\n' "$version"
    printf ' -- Mirebolt Developers <developers@mirebolt.org>  %s\n' "$(date -u -R -d "@$SOURCE_DATE_EPOCH")"
  } | gzip -9n > "$root/usr/share/doc/$name/changelog.gz"
  chmod 0644 "$root/usr/share/doc/$name/changelog.gz"
}

man_page() {  # template, destination
  install -d -m 0755 "$(dirname "$2")"
  subst "$1" | gzip -9n > "$2"
  chmod 0644 "$2"
}

build_deb() {  # package root, control template, depends, pre-depends
  local root=$1 template=$2 depends=$3 predepends=${4:-}
  local size
  size=$(du -sk --exclude=DEBIAN "$root" | cut -f1)
  install -d -m 0755 "$root/DEBIAN"
  subst -e "s/@SIZE@/$size/" -e "s/@DEPENDS@/$depends/" -e "s/@PREDEPENDS@/$predepends/" "$template" |
    sed '/^Pre-Depends: *$/d' > "$root/DEBIAN/control"
  chmod 0644 "$root/DEBIAN/control"
  (cd "$root" && find . -path ./DEBIAN -prune -o -type f -printf '%P\n' | sort | xargs -d '\n' md5sum) > "$root/DEBIAN/md5sums"
  chmod 0644 "$root/DEBIAN/md5sums"
  find "$root" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +
  local name
  name=$(sed -n 's/^Package: //p' "$root/DEBIAN/control")
  dpkg-deb --root-owner-group -Zxz --build "$root" "$out/${name}_${version}_${arch}.deb" >/dev/null
  echo "$out/${name}_${version}_${arch}.deb"
}

# --- the app -----------------------------------------------------------------------------------------------
app=$work/mirebolt
lib=$app/usr/lib/mirebolt
# Only the framework's own assemblies are trimmed: ours and the libraries' use reflection (JSON, components).
publish src/App.Desktop/App.Desktop.csproj "$lib" -p:PublishTrimmed=true -p:TrimMode=partial \
  -p:EnableTrimAnalyzer=false -p:SuppressTrimAnalysisWarnings=true -p:JsonSerializerIsReflectionEnabledByDefault=true
chmod 0755 "$lib/Mirebolt"
install -D -m 0755 packaging/app/mirebolt.sh "$app/usr/bin/mirebolt"
# The installed settings are the demo's, less what only the server's seed reads (its users and passwords).
install -d -m 0755 "$app/etc/mirebolt"
python3 - demo/deployment.json "$app/etc/mirebolt/deployment.json" <<'EOF'
import json, sys
settings = json.load(open(sys.argv[1], encoding="utf-8"))
for server_only in ("demoUsers", "catalogues", "quizFile"):
    settings.pop(server_only, None)
with open(sys.argv[2], "w", encoding="utf-8") as f:
    json.dump(settings, f, ensure_ascii=False, indent=2)
    f.write("\n")
EOF
chmod 0644 "$app/etc/mirebolt/deployment.json"
ln -s /etc/mirebolt/deployment.json "$lib/deployment.json"
install -D -m 0644 packaging/app/org.mirebolt.Viewer.desktop "$app/usr/share/applications/org.mirebolt.Viewer.desktop"
subst packaging/app/org.mirebolt.Viewer.metainfo.xml > "$work/metainfo.xml"
install -D -m 0644 "$work/metainfo.xml" "$app/usr/share/metainfo/org.mirebolt.Viewer.metainfo.xml"
install -D -m 0644 packaging/app/mirebolt.svg "$app/usr/share/icons/hicolor/scalable/apps/org.mirebolt.Viewer.svg"
for size in 16 24 32 48 64 128 256 512; do
  icon=$app/usr/share/icons/hicolor/${size}x${size}/apps/org.mirebolt.Viewer.png
  install -d -m 0755 "$(dirname "$icon")"
  rsvg-convert -w "$size" -h "$size" packaging/app/mirebolt.svg -o "$icon"
  chmod 0644 "$icon"
done
man_page packaging/app/mirebolt.1 "$app/usr/share/man/man1/mirebolt.1.gz"
doc "$app" mirebolt
printf '/etc/mirebolt/deployment.json\n' > "$work/app-conffiles"
install -D -m 0644 "$work/app-conffiles" "$app/DEBIAN/conffiles"
# Loaded at run time: the window's GL and X11 libraries, sound, text, TLS, the video player and its plugins.
app_depends=$(depends_of "$lib" libGL.so.1 libX11.so.6 libXrandr.so.2 libXi.so.6 libXcursor.so.1 libXinerama.so.1 \
  libasound.so.2 "$(ldconfig -p | grep -o 'libicuuc\.so\.[0-9]*' | head -1)" libssl.so.3 libvlc.so.5)
app_depends="$app_depends, vlc-plugin-base, ffmpeg, fonts-dejavu-core"
build_deb "$app" packaging/app/control "$app_depends"

# --- the server --------------------------------------------------------------------------------------------
server=$work/mirebolt-server
slib=$server/usr/lib/mirebolt-server
publish src/ContentServer/ContentServer.csproj "$slib"
chmod 0755 "$slib/Mirebolt.ContentServer"
install -D -m 0755 packaging/server/mirebolt-server.sh "$server/usr/bin/mirebolt-server"
install -d -m 0755 "$server/etc/mirebolt"
install -m 0644 packaging/server/appsettings.json "$server/etc/mirebolt/appsettings.json"
install -m 0644 packaging/server/mirebolt-server.env "$server/etc/mirebolt/mirebolt-server.env"
install -D -m 0644 packaging/server/mirebolt-server.service "$server/usr/lib/systemd/system/mirebolt-server.service"
man_page packaging/server/mirebolt-server.8 "$server/usr/share/man/man8/mirebolt-server.8.gz"
doc "$server" mirebolt-server server
install -d -m 0755 "$server/DEBIAN"
for script in postinst prerm postrm; do install -m 0755 "packaging/server/$script" "$server/DEBIAN/$script"; done
printf '/etc/mirebolt/appsettings.json\n/etc/mirebolt/mirebolt-server.env\n' > "$server/DEBIAN/conffiles"
chmod 0644 "$server/DEBIAN/conffiles"
server_depends=$(depends_of "$slib" "$(ldconfig -p | grep -o 'libicuuc\.so\.[0-9]*' | head -1)" libssl.so.3)
server_depends="$server_depends, adduser, fonts-dejavu-core"
build_deb "$server" packaging/server/control "$server_depends" "init-system-helpers (>= 1.54~)"
