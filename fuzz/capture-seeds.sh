#!/usr/bin/env bash
# Writes the seed corpora from the demo's real answers. The reference server with its demo must answer on port
# 5000. Pictures inside answers are cut to a 1x1 PNG, so the seeds stay small and the fuzzer fast; session tokens
# are replaced by a dummy one.
set -euo pipefail
cd "$(dirname "$0")"
server=http://127.0.0.1:5000
deployment=../demo/deployment.json
pixel=iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==

b64() { printf %s "$1" | base64 -w0; }
text() { grep -o "\"$1\": *\"[^\"]*\"" | head -1 | sed 's/.*: *"\(.*\)"/\1/'; }
post() { local route=$1; shift; curl -fsS "$server/api/$route" "$@"; }
seed() {
  mkdir -p "corpus/$1"
  sed -E -e "s#\"(Image|image)\":\"[A-Za-z0-9+/=]{64,}\"#\"\\1\":\"$pixel\"#g" \
    -e 's#"Token":"[^"]+"#"Token":"0123456789abcdef0123456789abcdef"#' > "corpus/$1/$2"
}
# Field $2 of configuration $1 (1 the demo catalogue, 2 the one with categories, 3 the one with login).
value() { grep -o "\"$2\":[^,]*" <<< "$configurations" | sed -n "$1p" | sed 's/^[^:]*://; s/"//g'; }
keys() {
  echo "--data-urlencode key=$(b64 "$(value "$1" PublicKey)") --data-urlencode ${2:-secretkey}=$(b64 "$(value "$1" SecretKey)")" \
    "--data-urlencode applicazione=$(b64 "$(value "$1" Applicazione)")"
}

configurations=$(post configuration --data-urlencode "key=$(b64 "$(text publickey < $deployment)")" \
  --data-urlencode "secretkey=$(b64 "$(text secretkey < $deployment)")")
seed configuration demo.json <<< "$configurations"

# shellcheck disable=SC2046 # the keys are separate words on purpose
{
  post marker $(keys 1) | seed markers demo.json
  post marker $(keys 2) --data-urlencode "categoria=$(b64 cucina)" | seed markers category.json
  post contenuti $(keys 1) --data-urlencode "piattaforma=$(b64 Linux)" | seed contents demo.json
  post contenuti $(keys 2) --data-urlencode "piattaforma=$(b64 Linux)" --data-urlencode "categoria=$(b64 cucina)" | seed contents category.json
  post download $(keys 1) | seed document demo.json
  post categories $(keys 2) | seed categories demo.json
  post contenuti/check $(keys 2) --data-urlencode "category=$(b64 cucina)" --data-urlencode "platform=$(b64 Linux)" | seed check category.json
  post contenuti/check $(keys 2) --data-urlencode "category=$(b64 nessuna)" --data-urlencode "platform=$(b64 Linux)" | seed check empty.json
  post login $(keys 3) --data-urlencode "email=$(b64 utente@demo.mirebolt.test)" --data-urlencode "password=$(b64 x)" | seed login refused.json
  post login $(keys 3) --data-urlencode "email=$(b64 utente@demo.mirebolt.test)" \
    --data-urlencode "password=$(b64 Utente-Demo-2025)" | seed login valid.json
  auditor=$(post login $(keys 3) --data-urlencode "email=$(b64 auditor@demo.mirebolt.test)" --data-urlencode "password=$(b64 Audit-Demo-2025)")
  session=$(text Token <<< "$auditor")
  post audit/schede $(keys 3 secretKey) --data-urlencode "email=auditor@demo.mirebolt.test" --data-urlencode "session=$session" \
    | tee >(seed audit demo.json) | grep -o '"content":"\([^"\\]\|\\.\)*"' | head -1 | sed 's/^"content"://' \
    | sed 's/^"//; s/"$//; s/\\"/"/g; s/\\\\/\\/g' | seed checklist demo.json
}
# The like answer is the Base64 of the state, "1" or "0"; recovery answers its refusal with a JSON body.
mkdir -p corpus/like
printf %s "$(b64 1)" > corpus/like/liked.txt
printf %s "$(b64 0)" > corpus/like/not-liked.txt
curl -sS "$server/api/recupera?email=$(b64 nessuno@demo.mirebolt.test)" | seed recovery unknown.json
curl -fsS "$server/media/quiz.json" | seed quiz demo.json
mkdir -p corpus/archive corpus/image
curl -fsS "$server/media/catalogo-demo/modelli/modelli.asset" > corpus/archive/modelli.asset
picture=$(mktemp --suffix=.jpg)
curl -fsS "$server/media/catalogo-demo/immagini/divano.jpg" > "$picture"
ffmpeg -loglevel error -y -i "$picture" -vf scale=48:-1 corpus/image/divano.png
ffmpeg -loglevel error -y -i "$picture" -vf scale=48:-1 corpus/image/divano.jpg
rm -f "$picture"
