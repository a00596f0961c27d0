#!/usr/bin/env bash
# Builds the packages a player downloads: self-contained release builds (the .NET runtime inside, no
# SDK needed) of the game with its content, the embedded service's content, the licences of what it
# ships, a players' README and an icon. One folder and one archive per platform, in artifacts/packages:
#   Slipstream-VERSION-linux-x64.tar.gz   (with a .desktop entry and its installer)
#   Slipstream-VERSION-win-x64.zip
#   Slipstream-VERSION-osx-arm64.zip      (Slipstream.app, Apple silicon)
#   Slipstream-VERSION-osx-x64.zip        (Slipstream.app, Intel)
# with NAME.sha256 beside each archive and SHA256SUMS over all of them.
#
#   bash scripts/package.sh [--version X.Y.Z] [RID ...]     (default: all four platforms)
#
# The version defaults to the one in Directory.Build.props. Nothing is trimmed: the engine finds
# component methods by name and clones templates field by field through reflection, and trimming also
# switches off System.Text.Json's reflection serializer, which the service's ad simulation uses.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

all_rids=(linux-x64 win-x64 osx-arm64 osx-x64)
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --version) version="${2:-}"; shift 2 || { echo "--version needs a value" >&2; exit 2; } ;;
    --version=*) version="${1#--version=}"; shift ;;
    linux-x64|win-x64|osx-arm64|osx-x64) rids+=("$1"); shift ;;
    *) echo "unknown argument '$1'; give --version X.Y.Z and any of: ${all_rids[*]}" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=("${all_rids[@]}")
if ! [[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.-]+)?$ ]]; then
  echo "the version must look like 1.2.3 or 1.2.3-beta.1, not '$version'" >&2; exit 2
fi
for tool in tar gzip sha256sum; do command -v $tool >/dev/null || { echo "$tool is missing" >&2; exit 2; }; done
for rid in "${rids[@]}"; do
  if [ "$rid" != linux-x64 ] && ! command -v zip >/dev/null; then echo "zip is missing (apt-get install zip)" >&2; exit 2; fi
done

out=artifacts/packages
build=artifacts/package-build   # the publish's own bin and obj, apart from the developers' build
nuget=${NUGET_PACKAGES:-$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')}
mkdir -p "$out"

# Copies the licence of every package the build ships into licenses/, from the package itself where it
# carries the text, else from packaging/licenses; a package with neither stops the script, so a new
# dependency cannot ship without its licence.
copy_licences() {
  local deps=$1 dest=$2 id ver lower src
  mkdir -p "$dest"
  {
    echo "Slipstream ships these components; each folder or file here holds the licence of one."
    echo
  } > "$dest/README.txt"
  while IFS=/ read -r id ver; do
    lower=$(tr 'A-Z' 'a-z' <<<"$id")
    case "$lower" in
      runtimepack.*)
        src="$nuget/${lower#runtimepack.}/$ver"
        mkdir -p "$dest/$lower"
        cp "$src"/LICENSE.* "$src"/THIRD-PARTY-NOTICES.* "$dest/$lower/" ;;
      jitter2)
        mkdir -p "$dest/$lower"
        cp "$nuget/$lower/$ver/LICENSE" "$nuget/$lower/$ver/THIRD-PARTY-NOTICES.txt" "$dest/$lower/" ;;
      *)
        if [ -f "packaging/licenses/$lower.txt" ]; then cp "packaging/licenses/$lower.txt" "$dest/"
        else echo "no licence for the package $id $ver: add packaging/licenses/$lower.txt" >&2; return 1; fi ;;
    esac
    echo "  $id $ver" >> "$dest/README.txt"
  done < <(sed -n '/"libraries": {/,$p' "$deps" | grep -o '"[^"/]*/[^"]*": {' | tr -d '":{ ' | grep -v '^Slipstream\.' | sort -u)
}

package() {
  local rid=$1 name="Slipstream-$version-$1"
  local stage="$out/$name" app exe=Slipstream started=$SECONDS
  rm -rf "$stage" "$out/$name".tar.gz* "$out/$name".zip*
  case "$rid" in
    osx-*) app="$stage/Slipstream.app/Contents/MacOS" ;;
    *) app="$stage" ;;
  esac
  [ "$rid" = win-x64 ] && exe=Slipstream.exe

  # Ready-to-run: the game's own code (and its libraries') is compiled ahead for the platform, so a start
  # spends about a third less processor time compiling; the hot paths are still recompiled at full
  # speed as they run. Paths in crash reports' stack traces read /_/src/..., not the build machine's.
  dotnet publish src/Desktop/Slipstream.Desktop.csproj -c Release -r "$rid" --self-contained \
    --artifacts-path "$build" -o "$app" -nologo -v q -p:PublishReadyToRun=true \
    -p:Version="$version" -p:ContinuousIntegrationBuild=true -p:SatelliteResourceLanguages=en \
    -p:SlipstreamPackage="$rid"
  mv "$app/Slipstream.Desktop${exe#Slipstream}" "$app/$exe"

  copy_licences "$app/Slipstream.Desktop.deps.json" "$stage/licenses"
  sed "s/@VERSION@/$version/" packaging/README.txt > "$stage/README.txt"
  case "$rid" in
    linux-x64)
      cp packaging/icon.png "$stage/slipstream.png"
      cp packaging/slipstream.desktop packaging/install-desktop-entry.sh "$stage/"
      chmod +x "$stage/install-desktop-entry.sh" "$stage/Slipstream" ;;
    win-x64)
      sed -i 's/$/\r/' "$stage/README.txt"
      cp packaging/icon.ico "$stage/slipstream.ico" ;;
    osx-*)
      mkdir -p "$stage/Slipstream.app/Contents/Resources"
      cp packaging/icon.icns "$stage/Slipstream.app/Contents/Resources/Slipstream.icns"
      # The bundle's version is the number alone: macOS reads at most three integers there.
      sed "s/@BUNDLE_VERSION@/${version%%-*}/" packaging/Info.plist > "$stage/Slipstream.app/Contents/Info.plist"
      chmod +x "$app/Slipstream" ;;
  esac

  local archive
  if [ "$rid" = linux-x64 ]; then
    archive="$name.tar.gz"
    tar -C "$out" --sort=name --owner=0 --group=0 --numeric-owner -cf - "$name" | gzip -9 > "$out/$archive"
  else
    archive="$name.zip"
    # -y keeps links as links, and zip keeps the files' modes, so the programs stay executable.
    (cd "$out" && zip -q -r -y -X -9 "$archive" "$name")
  fi
  (cd "$out" && sha256sum "$archive" > "$archive.sha256")
  echo "$rid: $out/$archive, $(du -h "$out/$archive" | cut -f1), in $((SECONDS - started)) s"
}

for rid in "${rids[@]}"; do package "$rid"; done
(cd "$out" && cat ./*.sha256 > SHA256SUMS)
echo "checksums: $out/SHA256SUMS"
