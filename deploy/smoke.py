#!/usr/bin/env python3
"""Checks a running Caravana server (one instance or a proxy in front of several) the way the game
talks to it: URL-encoded forms, the session token and id in the query.

    smoke.py URL smoke      register, log in, save and read back the player and the inventory, log out
    smoke.py URL lockout    failed logins from any instance lock the account on every instance

--insecure accepts a self-signed certificate (a loopback check). No password or token is printed.
"""
import argparse
import json
import ssl
import sys
import urllib.error
import urllib.parse
import urllib.request
import uuid

PASSWORD = "senha-de-teste-1"
LOCKED = "Muitas tentativas de login, tente novamente em alguns minutos."


class Server:
    def __init__(self, base, insecure):
        self.base = base.rstrip("/")
        self.context = ssl._create_unverified_context() if insecure else None

    def request(self, path, form=None):
        data = urllib.parse.urlencode(form).encode() if form is not None else None
        req = urllib.request.Request(self.base + path, data=data)
        try:
            with urllib.request.urlopen(req, context=self.context, timeout=30) as r:
                return r.status, r.read().decode()
        except urllib.error.HTTPError as e:
            return e.code, e.read().decode(errors="replace")

    def call(self, path, form=None):
        status, body = self.request(path, form)
        check(status == 200, f"{path.split('?')[0]}: HTTP {status}")
        return json.loads(body)


def check(ok, what):
    if not ok:
        print(f"FAILED: {what}", file=sys.stderr)
        sys.exit(1)


def register(s, email):
    r = s.call("/AuthGame/criar_conta", {"Email": email, "Senha": PASSWORD, "DiaNascimento": "10",
                                          "MesNascimento": "4", "AnoNascimento": "1990", "ConcordaTermos": "S"})
    check(r["status"], f"registration refused: {r.get('retorno')}")


def login(s, email, password=PASSWORD):
    return s.call("/AuthGame", {"Email": email, "Senha": password})


def smoke(s):
    email = f"smoke-{uuid.uuid4().hex[:12]}@example.org"
    register(s, email)
    r = login(s, email)
    check(r["status"], f"login refused: {r.get('retorno')}")
    q = "?" + urllib.parse.urlencode({"Token": r["token"], "Id": r["id"]})
    player = {"Usuario_id": r["id"], "NickName": "Fumaça", "Grana": "4321", "Energia": "30",
              "LimiteEnergia": "40", "FezTutorial": "S"}
    check(s.call("/UserDataGame" + q, player)["status"], "player not stored")
    tables = {t: "" for t in ["Personagens", "Bases", "Locais", "Veiculos", "Atracoes", "Reboques"]}
    tables["Bases"] = json.dumps([{
        "nome": "Norte", "id": "BaseV1_0", "preco": 500, "nivel": 0, "icone": {"instanceID": 1}, "item": {"instanceID": -1},
        "recursos": 0, "durabilidade": 0, "id_funcionario": 0, "status_aberto_fechado": "", "status": 0, "acao": 0,
        "id_base": "", "local_vaga_base": -1, "id_local": "", "chegou_no_local": 0,
        "posX": 0.0, "posY": 0.0, "posZ": 0.0, "rotX": 0.0, "rotY": 0.0, "rotZ": 0.0}], separators=(", ", ":"))
    check(s.call("/UserDataGame/inventario" + q, {"Usuario_id": r["id"], **tables})["status"], "inventory not stored")
    # Read back several times: behind the proxy each read may come from another instance.
    for _ in range(4):
        got = s.call("/UserDataGame" + q)
        check(got["status"] and json.loads(got["jogador"])["Grana"] == 4321, "player read back differs")
        inv = s.call("/UserDataGame/inventario" + q)
        check(inv["status"] and json.loads(inv["inventario"])["MeusItens"][0]["Nome"] == "Norte", "inventory read back differs")
    check(s.call("/AuthGame/sair", {"Token": r["token"]})["status"], "logout refused")
    check(not s.call("/UserDataGame" + q)["status"], "the session outlived the logout")
    print("smoke: register, login, player and inventory round trip, logout: ok")


def lockout(s, failures):
    email = f"lock-{uuid.uuid4().hex[:12]}@example.org"
    register(s, email)
    for i in range(failures):
        r = login(s, email, f"chute-{i}")
        check(not r["status"], "a wrong password was accepted")
    r = login(s, email)
    check(not r["status"] and r.get("retorno") == LOCKED, f"the right password after {failures} failures: {r.get('retorno')!r}")
    print(f"lockout: {failures} failed logins lock the account for the right password too: ok")


def main():
    p = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    p.add_argument("url")
    p.add_argument("check", choices=["smoke", "lockout"])
    p.add_argument("--insecure", action="store_true")
    p.add_argument("--failures", type=int, default=5, help="failed logins before the lock (Lockout:FailuresBeforeLock)")
    a = p.parse_args()
    s = Server(a.url, a.insecure)
    smoke(s) if a.check == "smoke" else lockout(s, a.failures)


if __name__ == "__main__":
    main()
