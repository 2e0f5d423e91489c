; The Windows installer: the program into the user's own programs folder (no administrator needed),
; a Start-menu entry and an uninstaller. Uninstalling keeps the family's data in %APPDATA%\SprinkleStreet.
; makensis -DVERSION=1.0.0 -DSRC=<program folder> -DOUT=<setup.exe> -DICON=<icon.ico> -DFILES=<list.nsh> installer.nsi
; A 64-bit installer for a 64-bit game (and it runs where only 64-bit Windows programs can).
Target amd64-unicode
SetCompressor /SOLID lzma
RequestExecutionLevel user
ManifestDPIAware true

!define NAME "Sprinkle Street"
!define KEY "Software\Microsoft\Windows\CurrentVersion\Uninstall\SprinkleStreet"

Name "${NAME}"
OutFile "${OUT}"
Icon "${ICON}"
UninstallIcon "${ICON}"
InstallDir "$LOCALAPPDATA\Programs\Sprinkle Street"
InstallDirRegKey HKCU "${KEY}" "InstallLocation"
VIProductVersion "${VERSION}.0"
VIAddVersionKey "ProductName" "${NAME}"
VIAddVersionKey "FileDescription" "${NAME} installer"
VIAddVersionKey "FileVersion" "${VERSION}"
VIAddVersionKey "ProductVersion" "${VERSION}"
VIAddVersionKey "LegalCopyright" "Sprinkle Street"

Page directory
Page instfiles
UninstPage uninstConfirm
UninstPage instfiles

Section "Install"
  SetOutPath "$INSTDIR"
  File /r "${SRC}\*.*"
  WriteUninstaller "$INSTDIR\uninstall.exe"
  CreateDirectory "$SMPROGRAMS"
  CreateShortcut "$SMPROGRAMS\${NAME}.lnk" "$INSTDIR\sprinkle-street.exe" "" "$INSTDIR\sprinkle-street.exe" 0
  WriteRegStr HKCU "${KEY}" "DisplayName" "${NAME}"
  WriteRegStr HKCU "${KEY}" "DisplayVersion" "${VERSION}"
  WriteRegStr HKCU "${KEY}" "Publisher" "Sprinkle Street"
  WriteRegStr HKCU "${KEY}" "DisplayIcon" "$INSTDIR\sprinkle-street.exe"
  WriteRegStr HKCU "${KEY}" "InstallLocation" "$INSTDIR"
  WriteRegStr HKCU "${KEY}" "UninstallString" '"$INSTDIR\uninstall.exe"'
  WriteRegDWORD HKCU "${KEY}" "NoModify" 1
  WriteRegDWORD HKCU "${KEY}" "NoRepair" 1
SectionEnd

Section "Uninstall"
  ; Only what the installer put there: the program's files (listed at build time) and its content folder.
  !include "${FILES}"
  RMDir /r "$INSTDIR\content"
  Delete "$INSTDIR\uninstall.exe"
  RMDir "$INSTDIR"
  Delete "$SMPROGRAMS\${NAME}.lnk"
  ; The sprite cache is drawn again when missing; the photos and preferences stay.
  RMDir /r "$LOCALAPPDATA\SprinkleStreet\cache"
  DeleteRegKey HKCU "${KEY}"
SectionEnd
