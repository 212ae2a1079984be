# Sourced by play.sh and test.sh: builds with the .NET SDK and, when that fails, says in one line what to do.
# Usage: vendril_build NAME PROJECT [dotnet build options...]; VENDRIL_CONFIGURATION=Debug builds Debug.

vendril_build() {
  local name="$1" project="$2"
  shift 2
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "$name: the .NET 10 SDK is needed (no 'dotnet' command on PATH); install it and run $name again." >&2
    return 1
  fi
  if ! dotnet --list-sdks 2>/dev/null | grep -q '^10\.'; then
    echo "$name: the .NET 10 SDK is needed, but dotnet has only: $(dotnet --list-sdks 2>/dev/null | cut -d' ' -f1 | paste -sd' ')." >&2
    return 1
  fi
  local output
  if output=$(dotnet build "$project" -c "${VENDRIL_CONFIGURATION:-Release}" -v quiet -nologo "$@" 2>&1); then
    return 0
  fi
  printf '%s\n' "$output" >&2
  if grep -qE 'NU1301|NU1101|NU1102|Unable to load the service index' <<<"$output"; then
    echo "$name: the build could not download its NuGet packages (see above); check the network connection and run $name again." >&2
  elif grep -q 'No space left on device' <<<"$output"; then
    echo "$name: the disk is full; free some space (the build needs about 1 GB with its NuGet packages) and run $name again." >&2
  else
    echo "$name: the build failed (see above); run 'git status' to check for local changes, or try a fresh clone." >&2
  fi
  return 1
}
