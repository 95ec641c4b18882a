# Sourced by ./dabble and ./test: makes sure there is a display with OpenGL.
# With no DISPLAY it starts Xvfb (Mesa's software OpenGL) and stops it when the caller exits.
# Where Xvfb or Mesa are missing it installs them when it may (root on Debian), otherwise it
# says exactly what to install.

dabble_need_packages() {
  local missing=()
  command -v Xvfb >/dev/null 2>&1 || missing+=(xvfb)
  compgen -G '/usr/lib/*/dri/swrast_dri.so' >/dev/null || compgen -G '/usr/lib/dri/swrast_dri.so' >/dev/null || missing+=(libgl1-mesa-dri)
  ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || missing+=(libgl1)
  if [ ${#missing[@]} -eq 0 ]; then return 0; fi
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing ${missing[*]} for the virtual screen..." >&2
    DEBIAN_FRONTEND=noninteractive apt-get update -qq >/dev/null 2>&1
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null 2>&1 || {
      echo "Could not install ${missing[*]}; install them with: sudo apt-get install ${missing[*]}" >&2; return 1; }
  else
    echo "No display and no virtual screen. Install: sudo apt-get install ${missing[*]}" >&2
    return 1
  fi
}

dabble_ensure_display() {
  if [ -n "${DISPLAY:-}" ]; then return 0; fi
  dabble_need_packages || return 1
  # Xvfb picks a free display itself and writes its number to fd 3 (-displayfd): two runs started
  # at once never share one, and each stops only the Xvfb it started.
  local fifo n
  fifo="$(mktemp -u "${TMPDIR:-/tmp}/dabble-xvfb.XXXXXX")"
  mkfifo "$fifo" || return 1
  Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp 3>"$fifo" >/dev/null 2>&1 &
  DABBLE_XVFB_PID=$!
  trap 'kill "$DABBLE_XVFB_PID" 2>/dev/null' EXIT
  read -r -t 20 n <"$fifo"
  rm -f "$fifo"
  if [ -z "${n:-}" ] || ! kill -0 "$DABBLE_XVFB_PID" 2>/dev/null; then
    echo "Xvfb did not start" >&2
    return 1
  fi
  export DISPLAY=":${n}"
}
