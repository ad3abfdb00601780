#!/usr/bin/env bash
# Builds the demo game into build/demo/install: stages samples/DemoGame, compiles its protobuf schema to a
# descriptor set the scripts register, and packs everything with the bundle builder (scripts signed with a
# key of this machine, made on first use).
set -euo pipefail
cd "$(dirname "$0")/.."
config=${CONFIGURATION:-Debug}
out=build/demo
stage=$out/src
mkdir -p "$out"
dotnet build src/BundleBuilder -c "$config" -nologo -v quiet >/dev/null
rm -rf "$stage"
mkdir -p "$stage"
cp -r samples/DemoGame/Lua samples/DemoGame/Assets "$stage"/
for f in bundles.json sprites.json resident.txt game_configs.dat; do
  [ -f "samples/DemoGame/$f" ] && cp "samples/DemoGame/$f" "$stage/"
done
# The game carries its fonts (named by default_font in game_configs.dat), taken from Debian's font packages
# with their licences rather than kept in the repository.
fonts=(
  "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc:/usr/share/doc/fonts-noto-cjk/copyright:fonts-noto-cjk"
  "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf:/usr/share/doc/fonts-dejavu-core/copyright:fonts-dejavu-core"
)
mkdir -p "$stage/Assets/Fonts"
for entry in "${fonts[@]}"; do
  IFS=: read -r font licence package <<<"$entry"
  if [ ! -f "$font" ]; then
    echo "build-demo.sh: $font is missing; install the Debian package $package (scripts/system-packages.sh does)" >&2
    exit 1
  fi
  name=$(basename "$font")
  cp "$font" "$stage/Assets/Fonts/"
  [ -f "$licence" ] && cp "$licence" "$stage/Assets/Fonts/${name%.*}-LICENSE.txt"
done
packages=$(dotnet nuget locals global-packages -l | sed 's/^global-packages: //')
protoc="$packages/google.protobuf.tools/3.36.2/tools/linux_x64/protoc"
chmod +x "$protoc"
mkdir -p "$stage/Lua/proto"
"$protoc" --proto_path=samples/DemoGame/Proto --descriptor_set_out="$stage/Lua/proto/demo.bytes" demo.proto
builder="dotnet src/BundleBuilder/bin/$config/net10.0/GameShell.BundleBuilder.dll"
[ -f "$out/signing.key" ] || $builder keygen --out "$out/signing.key" >/dev/null
$builder build --source "$stage" --out "$out/install" --sign "$out/signing.key"
