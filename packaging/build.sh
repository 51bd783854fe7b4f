#!/usr/bin/env bash
# Publishes the native game into OUT the same way from any folder: two builds of one source give
# the same bytes. In an unpacked release tarball it builds offline, from its nuget-packages folder.
#   build.sh OUT [PUBLISH-OPTIONS...]   e.g. -p:SystemSqlite=true; RID=linux-arm64 for another machine
set -euo pipefail
cd "$(dirname "$0")/.."
out="$(realpath -m -- "${1:?usage: build.sh OUT [PUBLISH-OPTIONS...]}")"
shift
rid="${RID:-}"
if [ -z "$rid" ]; then
  case "$(uname -m)" in
    x86_64) rid=linux-x64 ;;
    aarch64|arm64) rid=linux-arm64 ;;
    *) echo "build.sh: no native build for $(uname -m)." >&2; exit 1 ;;
  esac
fi
# Nothing of the build may depend on the clock or on where the source lies.
if [ -z "${SOURCE_DATE_EPOCH:-}" ]; then
  date="$(grep -m1 -Eo '^## [0-9.]+ - [0-9]{4}-[0-9]{2}-[0-9]{2}' CHANGELOG.md | awk '{print $4}')"
  SOURCE_DATE_EPOCH="$(date -u -d "$date" +%s)"
fi
export SOURCE_DATE_EPOCH DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
if [ -d nuget-packages ]; then
  # The tarball's packages are its only source (nuget.config); they are unpacked inside the tree.
  export NUGET_PACKAGES="$PWD/.nuget-unpacked"
  # The native link passes the runtime's archives unquoted: their folder may hold no blank.
  if [[ "$NUGET_PACKAGES" =~ [[:space:]] ]]; then
    NUGET_PACKAGES="$(mktemp -d)"
    trap 'rm -rf "$NUGET_PACKAGES"' EXIT
  fi
fi
# A package build may run without a writable home.
[ -w "${HOME:-/nonexistent}" ] || export DOTNET_CLI_HOME="$PWD/.dotnet-home"
publish() {
  dotnet publish src/Boxfall.Desktop -c Release -r "$rid" -p:PublishAot=true \
    -p:ContinuousIntegrationBuild=true -p:Deterministic=true -p:PathMap="$PWD/=/_/" -v quiet -nologo "$@"
}
publish -o "$out" "$@"
# On x86-64 a second program beside the first, compiled for x86-64-v3 (AVX2): the first hands over
# to it where the processor has what it needs (CpuVariant), and blends 256 bits at a time there.
# CPU_VARIANTS=0 leaves it out.
if [ "$rid" = linux-x64 ] && [ "${CPU_VARIANTS:-1}" != 0 ]; then
  wide="$(mktemp -d)"
  publish -o "$wide" -p:IlcInstructionSet=x86-64-v3 "$@"
  cp -- "$wide/Boxfall.Desktop" "$out/Boxfall.Desktop.x86-64-v3"
  rm -rf -- "$wide"
fi
