#!/usr/bin/env bash
# Debian packages from the self-contained Linux builds (build/release.sh calls this):
#   tessera         the game under /opt/tessera, the `tessera` command, a desktop entry and its icon
#   tessera-server  the game server under /opt/tessera-server, run by systemd as the user tessera-server;
#                   its settings in /etc/tessera-server/appsettings.json, its SQLite database in /var/lib/tessera-server
#
#   build/deb.sh VERSION GAME_DIR SERVER_DIR OUT_DIR
set -euo pipefail
version="$1" game="$2" server="$3" out="$4"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
arch=amd64
maintainer="Tessera developers <tessera@localhost>"
# What the self-contained runtime and Raylib (which loads OpenGL and the X libraries when the window opens) need.
runtime_depends="libc6 (>= 2.27), libgcc-s1, libstdc++6, libicu72 | libicu74 | libicu76 | libicu71 | libicu70 | libicu67"

size_kib() { du -sk "$1" | cut -f1; }

# ---- the game ----
g="$work/tessera"
mkdir -p "$g/DEBIAN" "$g/opt" "$g/usr/bin" "$g/usr/share/applications" "$g/usr/share/icons/hicolor"
cp -a "$game" "$g/opt/tessera"
ln -s /opt/tessera/Tessera.Desktop "$g/usr/bin/tessera"
"$g/opt/tessera/Tessera.Desktop" --write-icons "$g/usr/share/icons/hicolor" >/dev/null
cat >"$g/usr/share/applications/tessera.desktop" <<'DESKTOP'
[Desktop Entry]
Type=Application
Name=Tessera
GenericName=Polyomino puzzle
Comment=Cover the card with every tile
Exec=tessera
Icon=tessera
Terminal=false
Categories=Game;LogicGame;
Keywords=puzzle;polyomino;pentomino;tiles;
DESKTOP
cat >"$g/DEBIAN/control" <<CONTROL
Package: tessera
Version: $version
Architecture: $arch
Maintainer: $maintainer
Installed-Size: $(size_kib "$g")
Depends: $runtime_depends, libgl1, libx11-6, libxrandr2, libxinerama1, libxcursor1, libxi6
Recommends: fontconfig, fonts-dejavu-core, xdg-utils
Section: games
Priority: optional
Homepage: https://localhost/tessera
Description: polyomino puzzle game
 A card shows a shape of grid cells; drag the tiles that cover it onto it, turn and flip them until
 every tile lies on the card. A campaign, time attack, a free game and online duels.
CONTROL
cat >"$g/DEBIAN/postinst" <<'SCRIPT'
#!/bin/sh
set -e
if [ "$1" = configure ]; then
  command -v gtk-update-icon-cache >/dev/null && gtk-update-icon-cache -q -t /usr/share/icons/hicolor || true
  command -v update-desktop-database >/dev/null && update-desktop-database -q /usr/share/applications || true
fi
exit 0
SCRIPT
cp "$g/DEBIAN/postinst" "$g/DEBIAN/postrm"
sed -i 's/if \[ "\$1" = configure \]/if [ "$1" = remove ] || [ "$1" = purge ]/' "$g/DEBIAN/postrm"
chmod 0755 "$g/DEBIAN/postinst" "$g/DEBIAN/postrm"

# ---- the server ----
s="$work/tessera-server"
mkdir -p "$s/DEBIAN" "$s/opt" "$s/etc/tessera-server" "$s/lib/systemd/system" "$s/usr/bin"
cp -a "$server" "$s/opt/tessera-server"
# The settings live in /etc (kept across upgrades as a configuration file); the server reads them beside itself.
mv "$s/opt/tessera-server/appsettings.json" "$s/etc/tessera-server/appsettings.json"
ln -s /etc/tessera-server/appsettings.json "$s/opt/tessera-server/appsettings.json"
ln -s /opt/tessera-server/Tessera.Server "$s/usr/bin/tessera-server"
echo /etc/tessera-server/appsettings.json >"$s/DEBIAN/conffiles"
cat >"$s/lib/systemd/system/tessera-server.service" <<'UNIT'
[Unit]
Description=Tessera game server (account service, game link, session service)
Documentation=file:///etc/tessera-server/appsettings.json
After=network.target

[Service]
Type=simple
User=tessera-server
Group=tessera-server
ExecStart=/opt/tessera-server/Tessera.Server --Tessera:DataFolder=/var/lib/tessera-server
WorkingDirectory=/var/lib/tessera-server
StateDirectory=tessera-server
Environment=DOTNET_NOLOGO=1 MALLOC_ARENA_MAX=2
Restart=on-failure
RestartSec=5
NoNewPrivileges=yes
ProtectSystem=strict
ProtectHome=yes
PrivateTmp=yes
ReadWritePaths=/var/lib/tessera-server

[Install]
WantedBy=multi-user.target
UNIT
cat >"$s/DEBIAN/control" <<CONTROL
Package: tessera-server
Version: $version
Architecture: $arch
Maintainer: $maintainer
Installed-Size: $(size_kib "$s")
Depends: $runtime_depends, adduser
Section: games
Priority: optional
Homepage: https://localhost/tessera
Description: game server for Tessera's online duels
 The HTTP account service (port 11223), the WebSocket game link (11224) and the session service (62964),
 with its SQLite database in /var/lib/tessera-server; or PostgreSQL, set in /etc/tessera-server/appsettings.json.
CONTROL
cat >"$s/DEBIAN/postinst" <<'SCRIPT'
#!/bin/sh
set -e
if [ "$1" = configure ]; then
  if ! getent passwd tessera-server >/dev/null; then
    adduser --system --group --home /var/lib/tessera-server --no-create-home --quiet tessera-server
  fi
  mkdir -p /var/lib/tessera-server
  chown tessera-server:tessera-server /var/lib/tessera-server
  chmod 0750 /var/lib/tessera-server
  if [ -d /run/systemd/system ]; then
    systemctl daemon-reload
    systemctl enable tessera-server.service >/dev/null 2>&1 || true
    systemctl restart tessera-server.service
  fi
fi
exit 0
SCRIPT
cat >"$s/DEBIAN/prerm" <<'SCRIPT'
#!/bin/sh
set -e
if [ -d /run/systemd/system ] && { [ "$1" = remove ] || [ "$1" = upgrade ]; }; then
  systemctl stop tessera-server.service || true
fi
if [ -d /run/systemd/system ] && [ "$1" = remove ]; then
  systemctl disable tessera-server.service >/dev/null 2>&1 || true
fi
exit 0
SCRIPT
cat >"$s/DEBIAN/postrm" <<'SCRIPT'
#!/bin/sh
set -e
if [ -d /run/systemd/system ]; then systemctl daemon-reload || true; fi
# The database is the players' accounts: it goes only when the package is purged.
if [ "$1" = purge ]; then
  rm -rf /var/lib/tessera-server
  if getent passwd tessera-server >/dev/null && command -v deluser >/dev/null; then deluser --system --quiet tessera-server >/dev/null 2>&1 || true; fi
fi
exit 0
SCRIPT
chmod 0755 "$s/DEBIAN/postinst" "$s/DEBIAN/prerm" "$s/DEBIAN/postrm"

mkdir -p "$out"
for p in tessera tessera-server; do
  deb="$out/${p}_${version}_${arch}.deb"
  dpkg-deb --root-owner-group -Zxz --build "$work/$p" "$deb" >/dev/null
  echo "  $deb ($(du -sh "$deb" | cut -f1))"
done
