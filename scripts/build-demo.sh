#!/usr/bin/env bash
# Builds the demo game into build/demo/install. Two of its inputs are generated into samples/DemoGame (not kept in
# git): the descriptor set of its protobuf schema, Lua/proto/demo.bytes, which the scripts register, and its fonts,
# Assets/Fonts/ (named by default_font in game_configs.dat), taken from Debian's font packages with their licences.
# Then the bundle builder packs samples/DemoGame itself (scripts signed with a key of this machine, made on first
# use). With --inputs-only it stops after the generated inputs, which is what development mode (./play.sh --dev)
# needs before it builds and watches the folder itself.
set -euo pipefail
cd "$(dirname "$0")/.."
config=${CONFIGURATION:-Debug}
out=build/demo
source=samples/DemoGame
mkdir -p "$out"

# Replaces a generated file only when its bytes change, so a development run watching the folder rebuilds nothing.
put() {
  if cmp -s "$1" "$2"; then rm "$1"; else mv "$1" "$2"; fi
}

fonts=(
  "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc:/usr/share/doc/fonts-noto-cjk/copyright:fonts-noto-cjk"
  "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf:/usr/share/doc/fonts-dejavu-core/copyright:fonts-dejavu-core"
)
mkdir -p "$source/Assets/Fonts"
for entry in "${fonts[@]}"; do
  IFS=: read -r font licence package <<<"$entry"
  if [ ! -f "$font" ]; then
    echo "build-demo.sh: $font is missing; install the Debian package $package (scripts/system-packages.sh does)" >&2
    exit 1
  fi
  name=$(basename "$font")
  # Copied beside under a dot name (which the builder skips) and moved over.
  cp "$font" "$source/Assets/Fonts/.$name.new" && put "$source/Assets/Fonts/.$name.new" "$source/Assets/Fonts/$name"
  if [ -f "$licence" ]; then
    cp "$licence" "$source/Assets/Fonts/.licence.new" && put "$source/Assets/Fonts/.licence.new" "$source/Assets/Fonts/${name%.*}-LICENSE.txt"
  fi
done

packages=$(dotnet nuget locals global-packages -l | sed 's/^global-packages: //')
protoc="$packages/google.protobuf.tools/3.36.2/tools/linux_x64/protoc"
chmod +x "$protoc"
mkdir -p "$source/Lua/proto"
"$protoc" --proto_path="$source/Proto" --descriptor_set_out="$source/Lua/proto/.demo.bytes.new" demo.proto
put "$source/Lua/proto/.demo.bytes.new" "$source/Lua/proto/demo.bytes"
[ "${1:-}" = "--inputs-only" ] && exit 0

dotnet build src/BundleBuilder -c "$config" -nologo -v quiet >/dev/null
builder="dotnet src/BundleBuilder/bin/$config/net10.0/GameShell.BundleBuilder.dll"
[ -f "$out/signing.key" ] || $builder keygen --out "$out/signing.key" >/dev/null
$builder build --source "$source" --out "$out/install" --sign "$out/signing.key"
