# Waiting on files that programs write, for the scripts that start them. Sourced, not run.

now_ms() { echo $(( $(date +%s%N) / 1000000 )); }

# wait_for FILE TEXT SECONDS: succeeds once FILE has a line with TEXT (fixed text), fails at the time-out.
wait_for() {
  local deadline=$(( $(now_ms) + $3 * 1000 ))
  until grep -qF -- "$2" "$1" 2>/dev/null; do
    [ "$(now_ms)" -lt "$deadline" ] || return 1
    sleep 0.01
  done
}
